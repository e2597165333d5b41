using TarnEngine;
using TarnEngine.Rendering;

/// <summary>A half-size blur outside a sharp band or circle, mixed in by the uber pass.</summary>
public sealed class TiltShiftBlurComponent : PostEffectComponentRenderTexture<TiltShiftBlurModel>
{
    public const string shaderName = "Hidden/VeskShader/ImageEffect/TiltShiftBlur";

    private static readonly int _MainTex = Shader.PropertyToID("_MainTex");
    private static readonly int _BlurredTex = Shader.PropertyToID("_BlurredTex");
    private static readonly int _Blur_Params = Shader.PropertyToID("_Blur_Params");

    public sealed class BlendParams
    {
        public bool IsBlending;
        public bool AutoDisable;
        public float BlendFactor;
        public BlendFloat BlurArea = new(1f);
        public BlendFloat MaxBlurSize = new(5f);

        public void Update(float factor)
        {
            BlendFactor = factor;
            BlurArea.Update(factor);
            MaxBlurSize.Update(factor);
        }
    }

    public BlendParams? blendParams;

    public BlendParams CreateBlendParams()
    {
        var p = new BlendParams();
        if (model is { } m)
        {
            p.BlurArea.Set(m.settings.blurArea);
            p.MaxBlurSize.Set(m.settings.maxBlurSize);
        }
        return p;
    }

    public void StartBlending(BlendParams p)
    {
        p.IsBlending = true;
        blendParams = p;
    }

    public void StopBlending() => blendParams = null;

    public void Prepare(RenderTexture source, Material uberMaterial)
    {
        var ctx = context!;
        var material = ctx.materialFactory!.Get(shaderName);
        var t = ctx.renderTextureFactory!.Get(Math.Max(1, ctx.width / 2), Math.Max(1, ctx.height / 2));
        var s = model!.settings;
        if (blendParams is { } p)
        {
            s.blurArea = p.BlurArea.cur;
            s.maxBlurSize = p.MaxBlurSize.cur;
            if (!p.IsBlending)
            {
                if (p.AutoDisable)
                    model.enabled = false;
                blendParams = null;
            }
        }
        var param = new Vector4(s.center, s.centerRadius, s.blurArea, s.maxBlurSize);
        material.SetTexture(_MainTex, source);
        material.SetVector(_Blur_Params, param);
        Graphics.Blit(source, t, material, s.blurMode == TiltShiftBlurModel.BlurMode.IrisMode ? 1 : 0);
        uberMaterial.SetTexture(_BlurredTex, t);
        uberMaterial.SetVector(_Blur_Params, param);
        uberMaterial.EnableKeyword("TILT_SHIFT_BLUR");
    }
}
