/*
 * Feeds the model's four blur values to the half-size blur inherited from the base class, and lets
 * a blend overwrite them gradually. CreateBlendParams seeds a blend from the model, BlendParams
 * moves its values by a factor, and CopyBlend writes them back into the model's settings. Prepare
 * applies the blend, then draws from those settings.
 */
using TarnEngine;
using TarnEngine.Rendering;

/// <summary>A half-size radial blur of the frame that the uber pass mixes in toward the edges.</summary>
public sealed class RadialBlurComponent : BlurEffectComponent<RadialBlurModel, RadialBlurComponent.BlendParams>
{
    public const string shaderName = "Hidden/VeskShader/ImageEffect/RadialBlur";

    public sealed class BlendParams : PostEffectBlend
    {
        public BlendFloat BlurCenterU = new(0.5f);
        public BlendFloat BlurCenterV = new(0.5f);
        public BlendFloat SampleDist = new(0.1f);
        public BlendFloat BlurStrength = new(1f);

        protected override void UpdateValues(float factor)
        {
            BlurCenterU.Update(factor);
            BlurCenterV.Update(factor);
            SampleDist.Update(factor);
            BlurStrength.Update(factor);
        }
    }

    public override BlendParams CreateBlendParams()
    {
        var p = new BlendParams();
        // Without a model the field initialisers stand, for example 0.1 for SampleDist.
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

    protected override void CopyBlend(BlendParams p)
    {
        // Settings is a class, so these writes change the model itself and remain after the blend.
        var s = model!.settings;
        s.blurCenterU = p.BlurCenterU.cur;
        s.blurCenterV = p.BlurCenterV.cur;
        s.sampleDist = p.SampleDist.cur;
        s.blurStrength = p.BlurStrength.cur;
    }

    public void Prepare(RenderTexture source, Material uberMaterial)
    {
        // Must precede the read below, so that values a blend copies in reach this frame's vector.
        ApplyBlend();
        var s = model!.settings;
        BlurHalfSize(source, uberMaterial, shaderName, new Vector4(s.blurCenterU, s.blurCenterV, s.sampleDist, s.blurStrength), 0,
            "SEPARATE_PASS", "RADIAL_BLUR");
    }
}
