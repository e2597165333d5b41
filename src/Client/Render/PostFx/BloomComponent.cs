/*
 * Filters the bright parts of the frame out at quarter size, blurs them and hands the result to
 * the uber material with an intensity and the BLOOM keyword. Prepare is the entry point: it picks
 * the parameter set, matches the bloom material to the uber material's depth-of-field state, then
 * runs PrepareBloom or PrepareColorBloom. The uber material's DEPTH_OF_FIELD keyword and textures
 * must be settled before that call. Textures come from the frame's RenderTextureFactory, and the
 * result must stay out until the uber pass has read it.
 */
using TarnEngine;
using TarnEngine.Rendering;

/// <summary>
/// Bloom at quarter size: a threshold pyramid of up to four levels, or the artistic colour-threshold
/// Gaussian bloom. Leaves only its result texture for the end-of-chain release.
/// </summary>
public sealed class BloomComponent : PostEffectComponentRenderTexture<BloomModel>
{
    public const string bloomShaderName = "Hidden/VeskShader/ImageEffect/Bloom";
    private const int k_MaxBlurBuffers = 10;
    private const int k_MaxPyramidBlurLevel = 5;
    private const int NumBlurParam = 4;

    internal static class Uniforms
    {
        internal static readonly int _Threshold = Shader.PropertyToID("_Threshold");
        internal static readonly int _Curve = Shader.PropertyToID("_Curve");
        internal static readonly int _SampleScale = Shader.PropertyToID("_SampleScale");
        internal static readonly int _BaseTex = Shader.PropertyToID("_BaseTex");
        internal static readonly int _BloomTex = Shader.PropertyToID("_BloomTex");
        internal static readonly int _Bloom_Intensity = Shader.PropertyToID("_Bloom_Intensity");
        internal static readonly int _BlurOffset = Shader.PropertyToID("_BlurOffset");
        internal static readonly int _BlurWeight = Shader.PropertyToID("_BlurWeight");
        internal static readonly int _ColorBloomThreshold = Shader.PropertyToID("_ColorBloomThreshold");
    }

    /// <summary>
    /// Down-sampled textures by level, 0 being the prefiltered one. At most four levels fill slots
    /// 0 to 4, and the slots are empty again when PrepareBloom returns.
    /// </summary>
    private readonly RenderTexture?[] m_BlurBuffer1 = new RenderTexture?[k_MaxBlurBuffers];
    private readonly RenderTexture?[] m_BlurBuffer2 = new RenderTexture?[k_MaxBlurBuffers];

    /// <summary>Use the night parameter set; set by the behaviour for the day-night cycle.</summary>
    public bool useNightProfile;

    internal float calcTheta;
    internal readonly float[] blurWeight = new float[NumBlurParam];
    internal readonly float[] blurOffset = new float[NumBlurParam];
    internal readonly float[] sampleWeight = new float[7];

    /// <summary>Levels of the last normal bloom, for tests and statistics.</summary>
    internal int lastLevels;

    internal BloomModel.ParamSet CurrentSet => useNightProfile ? model!.settings.ldrNight : model!.settings.ldr;

    /// <summary>Pyramid levels and sample scale for a quarter-size height and a radius.</summary>
    internal static (int levels, float logh, float sampleScale) Pyramid(int quarterHeight, float radius)
    {
        // A height of 270 (1080 / 4) with radius 4 gives logh = 8.08 + 4 - 8 = 4.08, so four
        // levels and a sample scale of 0.58; a height of 180 gives 3.49, three levels and 0.99.
        // The height must be at least 1, which PrepareBloom ensures.
        var logh = MathF.Log2(quarterHeight) + radius - 8f;
        var logi = (int)logh;
        // PrepareBloom needs one level or more, or its result would be the prefiltered texture
        // that it releases; more than 4 would outgrow its release loop.
        var levels = Math.Clamp(logi, 1, 4);
        return (levels, logh, 0.5f + logh - logi);
    }

    public void Prepare(RenderTexture source, Material uberMaterial)
    {
        var set = CurrentSet;
        StartFromCombinedImage(uberMaterial);
        if (set.useColorBloom)
            PrepareColorBloom(source, uberMaterial, set);
        else
            PrepareBloom(source, uberMaterial, set);
    }

    /// <summary>
    /// With the depth of field's combine left to the uber pass, the prefilter combines as it reads, so
    /// bloom still starts from the image the uber pass shows.
    /// </summary>
    private void StartFromCombinedImage(Material uber)
    {
        var material = context!.materialFactory!.Get(bloomShaderName);
        var combined = uber.IsKeywordEnabled("DEPTH_OF_FIELD");
        // The material is kept across frames, so the keyword is switched off as well as on; left
        // over, it would make the prefilter read textures that were released with an earlier
        // frame.
        PostEffectBehaviour.SetKeyword(material, "DEPTH_OF_FIELD", combined);
        if (!combined)
            return;
        material.SetTexture(DepthOfFieldComponent.Uniforms._CoCTex, uber.GetTexture(DepthOfFieldComponent.Uniforms._CoCTex));
        material.SetTexture(DepthOfFieldComponent.Uniforms._DepthOfFieldTex, uber.GetTexture(DepthOfFieldComponent.Uniforms._DepthOfFieldTex));
        material.SetFloat(DepthOfFieldComponent.Uniforms._DoFDampInv, uber.GetFloat(DepthOfFieldComponent.Uniforms._DoFDampInv));
    }

    private void PrepareBloom(RenderTexture source, Material uber, BloomModel.ParamSet set)
    {
        var ctx = context!;
        var factory = ctx.renderTextureFactory!;
        var material = ctx.materialFactory!.Get(bloomShaderName);
        material.DisableKeyword("COLOR_THRESHOLD");
        int tw = Math.Max(1, ctx.width / 4), th = Math.Max(1, ctx.height / 4);
        var (levels, logh, sampleScale) = Pyramid(th, set.radius);
        lastLevels = levels;
        var threshold = set.threshold;
        // Threshold 1.1 and softKnee 0.5 give a knee of 0.55 and a curve of about (0.55, 1.1,
        // 0.4545). The added 1e-5 keeps 0.25 / knee finite when threshold or softKnee is 0.
        var knee = (threshold * set.softKnee) + 1e-5f;
        material.SetFloat(Uniforms._Threshold, threshold);
        material.SetVector(Uniforms._Curve, new Vector4(threshold - knee, knee * 2f, 0.25f / knee, 0f));
        material.SetFloat(Uniforms._SampleScale, sampleScale);
        _ = logh;

        var prefiltered = factory.Get(tw, th);
        Graphics.Blit(source, prefiltered, material, 0);
        m_BlurBuffer1[0] = prefiltered;
        var last = prefiltered;
        // Halves the size per level, but not below 1: from 480 x 270, four levels go 240 x 135,
        // 120 x 67, 60 x 33 and 30 x 16.
        for (var level = 1; level <= levels; level++)
        {
            var down = factory.Get(Math.Max(1, last.width / 2), Math.Max(1, last.height / 2));
            Graphics.Blit(last, down, material, 1);
            m_BlurBuffer1[level] = down;
            last = down;
        }
        // Walks back up: pass 2 takes the smaller image as source and the down-sampled one of this
        // level as _BaseTex, and draws at that level's size.
        for (var level = levels - 1; level >= 0; level--)
        {
            var baseTex = m_BlurBuffer1[level]!;
            material.SetTexture(Uniforms._BaseTex, baseTex);
            var up = factory.Get(baseTex.width, baseTex.height);
            Graphics.Blit(last, up, material, 2);
            m_BlurBuffer2[level] = up;
            last = up;
        }
        // Gives back everything but last, which the uber pass has yet to read. Clearing the slots
        // keeps a later frame with fewer levels from releasing a texture twice.
        for (var i = 0; i < k_MaxPyramidBlurLevel; i++)
        {
            if (m_BlurBuffer1[i] is { } b1)
                factory.Release(b1);
            if (m_BlurBuffer2[i] is { } b2 && !ReferenceEquals(b2, last))
                factory.Release(b2);
            m_BlurBuffer1[i] = null;
            m_BlurBuffer2[i] = null;
        }
        uber.SetTexture(Uniforms._BloomTex, last);
        uber.SetFloat(Uniforms._Bloom_Intensity, set.intensity);
        uber.EnableKeyword("BLOOM");
    }

    private void PrepareColorBloom(RenderTexture source, Material uber, BloomModel.ParamSet set)
    {
        var ctx = context!;
        var factory = ctx.renderTextureFactory!;
        var material = ctx.materialFactory!.Get(bloomShaderName);
        material.EnableKeyword("COLOR_THRESHOLD");
        var t = set.colorBloomThreshold;
        material.SetColor(Uniforms._ColorBloomThreshold, new Color(1f - t.r, 1f - t.g, 1f - t.b, 1f - t.a));
        if (MathF.Abs(set.colorBloomBlurTheta - calcTheta) > 1e-5f)
        {
            calcTheta = set.colorBloomBlurTheta;
            CalcGaussianBlurParams(calcTheta);
        }
        material.SetVector(Uniforms._BlurWeight, new Vector4(blurWeight[0], blurWeight[1], blurWeight[2], blurWeight[3]));
        material.SetVector(Uniforms._BlurOffset, new Vector4(blurOffset[0], blurOffset[1], blurOffset[2], blurOffset[3]));
        int tw = Math.Max(1, ctx.width / 4), th = Math.Max(1, ctx.height / 4);
        var a = factory.Get(tw, th);
        var b = factory.Get(tw, th);
        Graphics.Blit(source, a, material, 0);
        // The two blur passes go from a to b and back, so two textures are enough and b can be
        // returned at once.
        Graphics.Blit(a, b, material, 3);
        a.DiscardContents();
        Graphics.Blit(b, a, material, 4);
        factory.Release(b);
        uber.SetTexture(Uniforms._BloomTex, a);
        uber.SetFloat(Uniforms._Bloom_Intensity, set.colorBloomIntensity);
        uber.EnableKeyword("BLOOM");
    }

    /// <summary>Seven Gaussian taps per side folded into four bilinear reads.</summary>
    internal void CalcGaussianBlurParams(float theta)
    {
        // A theta of 0 would divide by zero. At 0.01 the side taps underflow to 0, which leaves a
        // centre weight of 1 and no blur.
        theta = MathF.Max(theta, 0.01f);
        var sum = 0f;
        for (var i = 0; i < sampleWeight.Length; i++)
        {
            sampleWeight[i] = MathF.Exp(i * i / (-2f * theta * theta)) / MathF.Sqrt(6.2831855f * theta * theta);
            // The centre tap counts once and the other six twice, for both sides, so the
            // normalised kernel adds up to 1 and the blur keeps the brightness.
            sum += i == 0 ? sampleWeight[i] : 2f * sampleWeight[i];
        }
        for (var i = 0; i < sampleWeight.Length; i++)
            sampleWeight[i] /= sum;
        blurWeight[0] = sampleWeight[0];
        blurOffset[0] = 0f;
        // Merges taps 1+2, 3+4 and 5+6: one bilinear read at the weighted mean of two texels
        // returns both. For theta 2 the first pair weighs 0.297 and sits at 1.407. A pair without
        // weight gets offset 0 instead of 0 / 0.
        for (var k = 1; k < NumBlurParam; k++)
        {
            float a = sampleWeight[(2 * k) - 1], b = sampleWeight[2 * k];
            blurWeight[k] = a + b;
            blurOffset[k] = blurWeight[k] > 0f ? (((2 * k) - 1) * a + (2 * k * b)) / blurWeight[k] : 0f;
        }
    }
}
