/*
 * Draws the blur from the model's settings after applying any blend to them. A blend covers only
 * the blur area and the maximum size: BlendParams carries the two, and CopyBlend stores their
 * current values in the model. The centre, radius and mode come straight from the model on each
 * Prepare.
 */
using TarnEngine;
using TarnEngine.Rendering;

/// <summary>A half-size blur outside a sharp band or circle, mixed in by the uber pass.</summary>
public sealed class TiltShiftBlurComponent : BlurEffectComponent<TiltShiftBlurModel, TiltShiftBlurComponent.BlendParams>
{
    public const string shaderName = "Hidden/VeskShader/ImageEffect/TiltShiftBlur";

    public sealed class BlendParams : PostEffectBlend
    {
        public BlendFloat BlurArea = new(1f);
        public BlendFloat MaxBlurSize = new(5f);

        protected override void UpdateValues(float factor)
        {
            BlurArea.Update(factor);
            MaxBlurSize.Update(factor);
        }
    }

    public override BlendParams CreateBlendParams()
    {
        var p = new BlendParams();
        if (model is { } m)
        {
            p.BlurArea.Set(m.settings.blurArea);
            p.MaxBlurSize.Set(m.settings.maxBlurSize);
        }
        return p;
    }

    protected override void CopyBlend(BlendParams p)
    {
        var s = model!.settings;
        s.blurArea = p.BlurArea.cur;
        s.maxBlurSize = p.MaxBlurSize.cur;
    }

    public void Prepare(RenderTexture source, Material uberMaterial)
    {
        ApplyBlend();
        var s = model!.settings;
        // With default settings the vector is (0.5, 0, 1, 5) and the number after it is 0; only
        // IrisMode gives 1.
        BlurHalfSize(source, uberMaterial, shaderName, new Vector4(s.center, s.centerRadius, s.blurArea, s.maxBlurSize),
            s.blurMode == TiltShiftBlurModel.BlurMode.IrisMode ? 1 : 0, null, "TILT_SHIFT_BLUR");
    }
}
