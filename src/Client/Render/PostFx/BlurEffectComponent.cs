using TarnEngine;
using TarnEngine.Rendering;

/// <summary>
/// A blur of the frame at half size that the uber pass mixes in, with settings a script may fade
/// through a <typeparamref name="TBlend"/>.
/// </summary>
public abstract class BlurEffectComponent<TModel, TBlend> : PostEffectComponentRenderTexture<TModel>
    where TModel : PostEffectModel
    where TBlend : PostEffectBlend
{
    private static readonly int _MainTex = Shader.PropertyToID("_MainTex");
    private static readonly int _BlurredTex = Shader.PropertyToID("_BlurredTex");
    private static readonly int _Blur_Params = Shader.PropertyToID("_Blur_Params");

    public TBlend? blendParams;

    /// <summary>A blend that starts and ends at the current settings.</summary>
    public abstract TBlend CreateBlendParams();

    public void StartBlending(TBlend p)
    {
        ArgumentNullException.ThrowIfNull(p);
        p.IsBlending = true;
        blendParams = p;
    }

    public void StopBlending() => blendParams = null;

    /// <summary>Writes the blend's current values into the model's settings.</summary>
    protected abstract void CopyBlend(TBlend p);

    /// <summary>Copies a running blend into the settings; a finished one is applied once more and dropped.</summary>
    internal void ApplyBlend()
    {
        if (blendParams is not { } p)
            return;
        CopyBlend(p);
        if (!p.IsBlending)
        {
            if (p.AutoDisable)
                model!.enabled = false;
            blendParams = null;
        }
    }

    /// <summary>Blurs <paramref name="source"/> into a half-size texture with <paramref name="shaderName"/> and hands it to the uber pass.</summary>
    protected void BlurHalfSize(RenderTexture source, Material uberMaterial, string shaderName, Vector4 blurParams, int pass,
        string? passKeyword, string uberKeyword)
    {
        var ctx = context!;
        var material = ctx.materialFactory!.Get(shaderName);
        var t = ctx.renderTextureFactory!.Get(Math.Max(1, ctx.width / 2), Math.Max(1, ctx.height / 2));
        material.SetTexture(_MainTex, source);
        material.SetVector(_Blur_Params, blurParams);
        if (passKeyword is not null)
            material.EnableKeyword(passKeyword);
        Graphics.Blit(source, t, material, pass);
        uberMaterial.SetTexture(_BlurredTex, t);
        uberMaterial.SetVector(_Blur_Params, blurParams);
        uberMaterial.EnableKeyword(uberKeyword);
    }
}
