/*
 * Blurs what lies out of focus, using a circle of confusion computed from the scene depth and a
 * thin-lens formula. Both Prepare overloads go through Blur; one combines straight into a
 * destination and frees its textures, the other leaves the combine and the textures to the uber
 * pass. FadeInDoF and FadeOutDoF run a tween that rewrites the model's settings and dofDampInv
 * between frames, and Blur reads both when the next frame is drawn. At most one fade is kept, in
 * transTweener, with hasTweener telling whether there is one.
 */
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

/// <summary>
/// Depth of field from the scene depth the behaviour saved: circle of confusion, half-size bokeh,
/// combine. Fades move focus, aperture and focal length while the combine blends from the sharp image.
/// </summary>
public sealed class DepthOfFieldComponent : PostEffectComponentRenderTexture<DepthOfFieldModel>, ICameraDepthOfField
{
    public const string dofShaderName = "Hidden/VeskShader/ImageEffect/DepthOfField";
    private const float k_FilmHeight = 0.024f;

    public enum Pass
    {
        CoCCalculation = 0,
        DownsampleAndPrefilter = 1,
        BokehSmallKernel = 2,
        BokehMediumKernel = 3,
        BokehLargeKernel = 4,
        BokehVeryLargeKernel = 5,
        PostFilter = 6,
        Combine = 7,
        DebugOverlay = 8,
    }

    internal static class Uniforms
    {
        internal static readonly int _Distance = Shader.PropertyToID("_Distance");
        internal static readonly int _LensCoeff = Shader.PropertyToID("_LensCoeff");
        internal static readonly int _MaxCoC = Shader.PropertyToID("_MaxCoC");
        internal static readonly int _RcpMaxCoC = Shader.PropertyToID("_RcpMaxCoC");
        internal static readonly int _RcpAspect = Shader.PropertyToID("_RcpAspect");
        internal static readonly int _DoFDampInv = Shader.PropertyToID("_DoFDampInv");
        internal static readonly int _SceneDepthTex = Shader.PropertyToID("_SceneDepthTex");
        internal static readonly int _CoCTex = Shader.PropertyToID("_CoCTex");
        internal static readonly int _DepthOfFieldTex = Shader.PropertyToID("_DepthOfFieldTex");
        internal static readonly int _CameraNearFar = Shader.PropertyToID("_CameraNearFar");
    }


    /// <summary>Damping of the combine pass while a fade tween exists: 1 shows the sharp image.</summary>
    public float dofDampInv;

    /// <summary>
    /// Direction of the fade started last.
    /// </summary>
    public bool dofDampIsFadeIn = true;

    private Tween transTweener;
    private bool hasTweener;

    internal bool hasFadeTween => hasTweener;

    /// <summary>The lens values the shader gets, for a target of height <paramref name="h"/>.</summary>
    internal static (float distance, float lensCoeff, float maxCoC) Lens(DepthOfFieldModel.Settings s, int h)
    {
        // The focal length is in millimetres and is turned into metres here. With 50 mm, focus 10,
        // aperture 5.6 and a height of 1080, the coefficient is 0.0025 / (2 * 0.024 * 5.6 * 9.95)
        // = 0.000935.
        var f = s.focalLength / 1000f;
        var filmHeight = k_FilmHeight * h / 1080f;
        // A focus nearer than the focal length is moved out to it, so that s1 - f is not negative.
        var s1 = MathF.Max(s.focusDistance, f);
        var coeff = f * f / (2f * filmHeight * s.aperture * (s1 - f));
        // The largest blur radius as a share of the height: the small kernel gives 6 / 1080 =
        // 0.0056, the large one 14 / 1080 = 0.013. The cap of 0.05 takes over for small targets,
        // below a height of 120 with the small kernel.
        var maxCoC = MathF.Min(0.05f, (((int)s.kernelSize * 4f) + 6f) / h);
        return (s1, coeff, maxCoC);
    }

    /// <summary>The blurred image drawn into <paramref name="destination"/> over the sharp one, as the circle of confusion asks.</summary>
    public void Prepare(RenderTexture source, RenderTexture depthTexture, RenderTexture destination)
    {
        var (material, coc, blurred) = Blur(source, depthTexture);
        Graphics.Blit(source, destination, material, (int)Pass.Combine);
        var factory = context!.renderTextureFactory!;
        factory.Release(coc);
        factory.Release(blurred);
    }

    /// <summary>
    /// The same, with the combine left to the uber pass (keyword "DEPTH_OF_FIELD"): its textures stay
    /// out until the chain releases the frame's textures. Saves a full-size pass and its copy.
    /// </summary>
    public void Prepare(RenderTexture source, RenderTexture depthTexture, Material uber)
    {
        var (_, coc, blurred) = Blur(source, depthTexture);
        uber.SetTexture(Uniforms._CoCTex, coc);
        uber.SetTexture(Uniforms._DepthOfFieldTex, blurred);
        // Without a fade the damping is 0, which gives the full effect whatever value an earlier
        // fade left in the field.
        uber.SetFloat(Uniforms._DoFDampInv, hasTweener ? dofDampInv : 0f);
        uber.EnableKeyword("DEPTH_OF_FIELD");
    }

    /// <summary>Circle of confusion at full size and the half-size bokeh; the material holds what the combine reads.</summary>
    private (Material material, RenderTexture coc, RenderTexture blurred) Blur(RenderTexture source, RenderTexture depthTexture)
    {
        var s = model!.settings;
        var factory = context!.renderTextureFactory!;
        var material = context.materialFactory!.Get(dofShaderName);
        int w = source.width, h = source.height;
        var (distance, coeff, maxCoC) = Lens(s, h);
        material.SetFloat(Uniforms._Distance, distance);
        material.SetFloat(Uniforms._LensCoeff, coeff);
        material.SetFloat(Uniforms._MaxCoC, maxCoC);
        material.SetFloat(Uniforms._RcpMaxCoC, 1f / maxCoC);
        material.SetFloat(Uniforms._RcpAspect, (float)h / w);
        material.SetTexture(Uniforms._SceneDepthTex, depthTexture);
        // The shader turns window depth back into distance with the camera's clip planes.
        if (context.camera is { } cam)
            material.SetVector(Uniforms._CameraNearFar, new Vector4(cam.nearClipPlane, cam.farClipPlane, cam.orthographic ? 1f : 0f, 0f));

        // One half-float channel; the behaviour checks that the device supports this format before
        // it uses the effect.
        var coc = factory.Get(w, h, 0, RenderTextureFormat.RHalf);
        Graphics.Blit(source, coc, material, (int)Pass.CoCCalculation);
        material.SetTexture(Uniforms._CoCTex, coc);
        var a = factory.Get(Math.Max(1, w / 2), Math.Max(1, h / 2));
        Graphics.Blit(source, a, material, (int)Pass.DownsampleAndPrefilter);
        var b = factory.Get(a.width, a.height);
        // The kernel number picks the pass: Small is 0 + 2 = BokehSmallKernel, Large is 2 + 2 =
        // BokehLargeKernel. The post filter then writes back into a, so b can be returned before
        // the combine.
        Graphics.Blit(a, b, material, (int)s.kernelSize + 2);
        Graphics.Blit(b, a, material, (int)Pass.PostFilter);
        factory.Release(b);
        material.SetFloat(Uniforms._DoFDampInv, hasTweener ? dofDampInv : 0f);
        material.SetTexture(Uniforms._DepthOfFieldTex, a);
        return (material, coc, a);
    }

    public void FadeInDoF(float focusDistance, float aperture, float focalLength, float duration)
    {
        // A duration of 0 or less changes nothing; the end values are not applied either.
        if (duration <= 0f || model is null)
            return;
        // Comes before the test of model.enabled, because completing a running fade-out switches
        // the model off.
        CancelFading();
        dofDampInv = 1f;
        dofDampIsFadeIn = true;
        // A model that was off starts from the default lens instead of the values its last use
        // left behind.
        if (!model.enabled)
            model.Reset();
        model.enabled = true;
        // The settings are a struct, so start is a copy and each step interpolates from the same
        // values while the model's own settings move.
        var start = model.settings;
        // The fade holds on to the model it began with, even if Init gives the component another
        // one meanwhile.
        var m = model;
        // Declared before it is assigned because the step below refers to it to kill itself.
        Tween self = default;
        self = Tweens.Value(0f, 1f, duration, t =>
        {
            if (m.enabled)
            {
                dofDampInv = 1f - t;
                m.settings = Lerp(start, focusDistance, aperture, focalLength, t);
            }
            else
            {
                // Someone switched the model off during the fade: the damping is cleared and the
                // tween ends.
                dofDampInv = 0f;
                self.Kill();
            }
        }).SetEase(Ease.InCubic);
        transTweener = self;
        hasTweener = true;
    }

    public void FadeOutDoF(float focusDistance, float aperture, float focalLength, float duration)
    {
        if (duration <= 0f || model is null || !model.enabled)
            return;
        CancelFading();
        dofDampInv = 0f;
        dofDampIsFadeIn = false;
        var start = model.settings;
        var m = model;
        Tween self = default;
        self = Tweens.Value(0f, 1f, duration, t =>
        {
            // The final step lands here with t at 1 and takes the else branch, which turns the
            // model off. The settings keep the values of the step before, and a later FadeInDoF
            // resets them.
            if (t < 0.9999f && m.enabled)
            {
                dofDampInv = t;
                m.settings = Lerp(start, focusDistance, aperture, focalLength, t);
            }
            else
            {
                dofDampInv = 0f;
                m.enabled = false;
                self.Kill();
            }
        }).SetEase(Ease.InCubic);
        transTweener = self;
        hasTweener = true;
    }

    bool ICameraDepthOfField.modelEnabled
    {
        get => model is { enabled: true };
        set
        {
            if (model is not null)
                model.enabled = value;
        }
    }

    CameraDoFSettings ICameraDepthOfField.settings
    {
        get
        {
            var s = model?.settings ?? DepthOfFieldModel.Settings.defaultSettings;
            return new CameraDoFSettings(s.focusDistance, s.aperture, s.focalLength, (int)s.kernelSize);
        }
        set
        {
            // Replaces the whole struct. The kernel number is cast as it comes and later picks a
            // shader pass, so it has to be 0, 1 or 2.
            if (model is not null)
                model.settings = new DepthOfFieldModel.Settings { focusDistance = value.focusDistance, aperture = value.aperture, focalLength = value.focalLength, kernelSize = (DepthOfFieldModel.KernelSize)value.kernelSize };
        }
    }

    void ICameraDepthOfField.ResetModel() => model?.Reset();

    /// <summary>Completes and forgets the running fade.</summary>
    public void CancelFading()
    {
        if (!hasTweener)
            return;
        // Cleared before the kill, so the fade counts as gone while its last step runs.
        hasTweener = false;
        transTweener.Kill(true);
        transTweener = default;
    }

    private static DepthOfFieldModel.Settings Lerp(DepthOfFieldModel.Settings start, float fd, float apt, float fl, float t)
    {
        // Copies the struct, which carries kernelSize over unchanged. At t = 0.25 a focus going
        // from 10 to 2 is at 8.
        var s = start;
        s.focusDistance = start.focusDistance + ((fd - start.focusDistance) * t);
        s.aperture = start.aperture + ((apt - start.aperture) * t);
        s.focalLength = start.focalLength + ((fl - start.focalLength) * t);
        return s;
    }
}
