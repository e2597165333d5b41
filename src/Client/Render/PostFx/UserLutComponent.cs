/*
 * Binds a lookup strip and its measurements to the uber material, taking one of three paths in
 * Prepare. With no blend it binds the model's strip; while one runs it renders a mix of the two
 * strips into a temporary texture; once IsBlending has been cleared it makes the target the
 * model's strip and drops the blend. Callers fill a BlendParams, hand it to StartBlending, and
 * keep changing that same object, which Prepare reads on each call.
 */
using TarnEngine;
using TarnEngine.Rendering;

/// <summary>Colour grading through the model's lookup strip; blends toward another strip on the GPU.</summary>
public sealed class UserLutComponent : PostEffectComponentRenderTexture<UserLutModel>
{
    public const string lutBlendShaderName = "Hidden/VeskShader/ImageEffect/LutBlend";

    private static readonly int _UserLut = Shader.PropertyToID("_UserLut");
    private static readonly int _UserLut_Params = Shader.PropertyToID("_UserLut_Params");
    private static readonly int _MainTex = Shader.PropertyToID("_MainTex");
    private static readonly int _BlentLutTex = Shader.PropertyToID("_BlentLutTex");
    private static readonly int _BlendFactor = Shader.PropertyToID("_BlendFactor");

    public sealed class BlendParams
    {
        public bool IsBlending;
        public bool AutoDisable;
        public float BlendFactor;
        public Texture2D? LutTexture;

        public void Update(float factor) => BlendFactor = factor;
    }

    public BlendParams? blendParams;

    /// <summary>The identity strip: 32 slices of 32 × 32, blue picking the slice; grading through it changes nothing.</summary>
    public static Texture2D GetDefaultLut()
    {
        if (S.defaultLut is { } l && l)
            return l;
        const int n = 32;
        var t = new Texture2D(n * n, n, TextureFormat.RGB24, false) { name = "DefaultLut", anisoLevel = 1, filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var px = t.GetRawTextureData();
        for (var g = 0; g < n; g++)
        {
            for (var b = 0; b < n; b++)
            {
                for (var r = 0; r < n; r++)
                {
                    var i = ((g * n * n) + (b * n) + r) * 4;
                    // Integer division truncates but keeps both ends exact: 0 gives 0, 16 gives
                    // 131 and 31 gives 255.
                    px[i] = (byte)(r * 255 / (n - 1));
                    px[i + 1] = (byte)(g * 255 / (n - 1));
                    px[i + 2] = (byte)(b * 255 / (n - 1));
                    px[i + 3] = 255;
                }
            }
        }
        t.Apply();
        S.defaultLut = t;
        return t;
    }

    /// <summary>
    /// The target starts as the model's own strip, so the caller sets another before there is
    /// anything to blend toward.
    /// </summary>
    public BlendParams CreateBlendParams() => new() { LutTexture = model?.settings.lut };

    public void StartBlending(BlendParams p)
    {
        // A missing target is ignored, and a blend already under way carries on.
        if (p.LutTexture == null)
            return;
        p.IsBlending = true;
        blendParams = p;
    }

    /// <summary>
    /// Abandons the blend without storing its target, so the model keeps its old strip.
    /// </summary>
    public void StopBlending() => blendParams = null;

    public override void Prepare(Material uberMaterial)
    {
        uberMaterial.EnableKeyword("USER_LUT");
        var settings = model!.settings;
        var lut = settings.lut!;
        if (blendParams is { IsBlending: true } p)
        {
            // The mix takes the size of the model's strip, so the measurements sent at the end fit
            // it too.
            var t = context!.renderTextureFactory!.Get(lut.width, lut.height);
            var blend = context.materialFactory!.Get(lutBlendShaderName);
            blend.SetTexture(_MainTex, lut);
            blend.SetTexture(_BlentLutTex, p.LutTexture);
            blend.SetFloat(_BlendFactor, p.BlendFactor);
            Graphics.Blit(lut, t, blend, -1);
            uberMaterial.SetTexture(_UserLut, t);
        }
        else if (blendParams is { } done)
        {
            settings.lut = done.LutTexture;
            if (done.AutoDisable)
                model.enabled = false;
            blendParams = null;
            // Read again because the strip has just changed, and the vector below must describe
            // the new one.
            lut = settings.lut!;
            uberMaterial.SetTexture(_UserLut, lut);
        }
        else
        {
            uberMaterial.SetTexture(_UserLut, lut);
        }
        // A 1024 × 32 strip gives (1/1024, 1/32, 31, contribution).
        uberMaterial.SetVector(_UserLut_Params, new Vector4(1f / lut.width, 1f / lut.height, lut.height - 1f, settings.contribution));
    }

    private static LutState S => Quarnel.ClientWorld.Current.Get(static () => new LutState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class LutState
    {
        public Texture2D? defaultLut;
    }
}
