using TarnEngine;
using TarnEngine.Rendering;

/// <summary>A half-size radial blur of the frame that the uber pass mixes in toward the edges.</summary>
public sealed class RadialBlurComponent : PostEffectComponentRenderTexture<RadialBlurModel>
{
    public const string shaderName = "Hidden/VeskShader/ImageEffect/RadialBlur";

    private static readonly int _MainTex = Shader.PropertyToID("_MainTex");
    private static readonly int _BlurredTex = Shader.PropertyToID("_BlurredTex");
    private static readonly int _Blur_Params = Shader.PropertyToID("_Blur_Params");

    public sealed class BlendParams
    {
        public bool IsBlending;
        public bool AutoDisable;
        public float BlendFactor;
        public BlendFloat BlurCenterU = new(0.5f);
        public BlendFloat BlurCenterV = new(0.5f);
        public BlendFloat SampleDist = new(0.1f);
        public BlendFloat BlurStrength = new(1f);

        public void Update(float factor)
        {
            BlendFactor = factor;
            BlurCenterU.Update(factor);
            BlurCenterV.Update(factor);
            SampleDist.Update(factor);
            BlurStrength.Update(factor);
        }
    }

    public BlendParams? blendParams;

    public BlendParams CreateBlendParams()
    {
        var p = new BlendParams();
        if (model is { } m)
        {
            var s = m.settings;
            p.BlurCenterU.Set(s.blurCenterU);
            p.BlurCenterV.Set(s.blurCenterV);
            p.SampleDist.Set(s.sampleDist);
            p.BlurStrength.Set(s.blurStrength);
        }
        return p;
    }

    public void StartBlending(BlendParams p)
    {
        p.IsBlending = true;
        blendParams = p;
    }

    public void StopBlending() => blendParams = null;

    /// <summary>Copies a running blend into the settings; a finished one is applied once more and dropped.</summary>
    internal void ApplyBlend()
    {
        if (blendParams is not { } p)
            return;
        var s = model!.settings;
        s.blurCenterU = p.BlurCenterU.cur;
        s.blurCenterV = p.BlurCenterV.cur;
        s.sampleDist = p.SampleDist.cur;
        s.blurStrength = p.BlurStrength.cur;
        if (!p.IsBlending)
        {
            if (p.AutoDisable)
                model.enabled = false;
            blendParams = null;
        }
    }

    public void Prepare(RenderTexture source, Material uberMaterial)
    {
        var ctx = context!;
        var material = ctx.materialFactory!.Get(shaderName);
        var t = ctx.renderTextureFactory!.Get(Math.Max(1, ctx.width / 2), Math.Max(1, ctx.height / 2));
        ApplyBlend();
        var s = model!.settings;
        material.SetTexture(_MainTex, source);
        material.SetVector(_Blur_Params, new Vector4(s.blurCenterU, s.blurCenterV, s.sampleDist, s.blurStrength));
        material.EnableKeyword("SEPARATE_PASS");
        Graphics.Blit(source, t, material, 0);
        uberMaterial.SetTexture(_BlurredTex, t);
        uberMaterial.SetVector(_Blur_Params, new Vector4(s.blurCenterU, s.blurCenterV, s.sampleDist, s.blurStrength));
        uberMaterial.EnableKeyword("RADIAL_BLUR");
    }
}
