/*
 * Checks the numbers behind the effects by calling their component methods directly and comparing
 * the results with worked values. Most of it is plain arithmetic and needs no engine; only the
 * factory test starts an EngineFixture, because it looks up shaders and waits for a destroyed
 * material. That last test also fixes the ownership rule that a factory takes back only what it
 * handed out.
 */
using TarnEngine;
using TarnEngine.Rendering;

namespace Client.Tests.Render.PostFx;

public sealed class EffectMathTests
{
    /// <summary>
    /// The rows fit log2(height) + radius - 8, whose whole part is the level count and whose
    /// fraction is added to 0.5 for the scale. For 270 and 4 that is 8.077 + 4 - 8 = 4.077: 4
    /// levels and 0.577. For 16 and 1 it is -3, and the count is held at 1.
    /// </summary>
    [Theory]
    [InlineData(270, 4f, 4, 0.577f)]
    [InlineData(270, 1f, 1, 0.577f)]
    [InlineData(64, 4f, 2, 0.5f)]
    [InlineData(16, 1f, 1, 0.5f)]
    public void Bloom_levels_follow_the_quarter_height_and_the_radius(int quarterHeight, float radius, int levels, float sampleScale)
    {
        var (n, _, scale) = BloomComponent.Pyramid(quarterHeight, radius);
        Assert.Equal(levels, n);
        Assert.Equal(sampleScale, scale, 3);
    }

    [Fact]
    public void The_colour_bloom_gaussian_sums_to_one_and_treats_a_tiny_theta_as_a_hundredth()
    {
        var bloom = new BloomComponent();
        bloom.CalcGaussianBlurParams(2f);
        var w = bloom.blurWeight;
        // The centre weight counts once and the other three twice, as each is used on both sides.
        // The offsets fall between whole texels (1 to 2, 5 to 6), where one linear sample blends
        // two neighbours.
        Assert.Equal(1f, w[0] + (2f * (w[1] + w[2] + w[3])), 4);
        Assert.InRange(bloom.blurOffset[1], 1f, 2f);
        Assert.InRange(bloom.blurOffset[3], 5f, 6f);

        bloom.CalcGaussianBlurParams(0f);
        // Copied, so the comparison holds even if the next call refills the same array. At such a
        // small theta the centre carries all the weight.
        var tiny = bloom.blurWeight.ToArray();
        bloom.CalcGaussianBlurParams(0.01f);
        Assert.Equal(bloom.blurWeight, tiny);
        Assert.Equal(1f, tiny[0], 5);
    }

    [Fact]
    public void Depth_of_field_lens_values_follow_focal_length_aperture_and_target_height()
    {
        var s = DepthOfFieldModel.Settings.defaultSettings;
        var (distance, coeff, maxCoC) = DepthOfFieldComponent.Lens(s, 1080);
        Assert.Equal(10f, distance);
        // f = 0.05 m, film 0.024 m: f² / (2 · 0.024 · 5.6 · (10 − 0.05)).
        Assert.Equal(0.0025f / (2f * 0.024f * 5.6f * 9.95f), coeff, 6);
        // The largest blur radius is a fraction of the target's height, here 6 pixels of 1080.
        Assert.Equal(6f / 1080f, maxCoC, 6);

        s.kernelSize = DepthOfFieldModel.KernelSize.Large;
        // A focus distance of 0.01 lies closer than the 0.05 m focal length and is raised to it.
        // The other 0.05 is a radius as a fraction of the height, not a distance.
        s.focusDistance = 0.01f;
        var (near, _, big) = DepthOfFieldComponent.Lens(s, 200);
        Assert.Equal(0.05f, near);
        Assert.Equal(0.05f, big);
    }

    [Fact]
    public void Vignette_settings_scale_intensity_and_smoothness()
    {
        var v = VignetteComponent.SettingsVector(VignetteModel.Settings.defaultSettings);
        Assert.Equal(1.35f, v.x, 5);
        Assert.Equal(1f, v.y, 5);
    }

    [Fact]
    public void The_built_in_lut_is_the_identity_strip()
    {
        var lut = UserLutComponent.GetDefaultLut();
        Assert.Equal((1024, 32), (lut.width, lut.height));
        Assert.Same(lut, UserLutComponent.GetDefaultLut());
        foreach (var (r, g, b) in new[] { (0, 0, 0), (31, 31, 31), (5, 17, 30), (16, 0, 8) })
        {
            // The strip is 32 tiles of 32 by 32 side by side: blue picks the tile, red the column,
            // green the row. For (5, 17, 30) that is x = 30 * 32 + 5 = 965, y = 17, and integer
            // division gives the colour (41, 139, 246).
            var p = lut.GetPixel32((b * 32) + r, g);
            Assert.Equal(new Color32((byte)(r * 255 / 31), (byte)(g * 255 / 31), (byte)(b * 255 / 31), 255), p);
        }
    }

    [Fact]
    public void The_factories_name_a_missing_shader_and_a_texture_they_did_not_hand_out()
    {
        using var fixture = new EngineFixture();
        var materials = new MaterialFactory();
        var e = Assert.Throws<ArgumentException>(() => materials.Get("Hidden/None/Such"));
        Assert.Equal("Shader not found (Hidden/None/Such)", e.Message);

        PostFxScene.LoadShaders();
        var bloom = materials.Get(BloomComponent.bloomShaderName);
        Assert.Equal("PostFX - Bloom", bloom.name);
        Assert.Same(bloom, materials.Get(BloomComponent.bloomShaderName));
        materials.Dispose();
        // The material is checked a frame after Dispose, when its destruction has taken effect and
        // == null answers true.
        fixture.Frames(1);
        Assert.True(bloom == null);

        var textures = new RenderTextureFactory();
        var stranger = new RenderTexture(4, 4, 0) { name = "stranger" };
        var e2 = Assert.Throws<ArgumentException>(() => textures.Release(stranger));
        // Only the start is compared, because .NET appends the parameter name to an
        // ArgumentException's message when one is given.
        Assert.StartsWith("Attempting to remove a RenderTexture that was not allocated: stranger", e2.Message);
        var t = textures.Get(8, 4);
        Assert.Equal(("FactoryTempTexture", FilterMode.Bilinear, TextureWrapMode.Clamp), (t.name, t.filterMode, t.wrapMode));
        var like = textures.Get(t);
        Assert.Equal((8, 4), (like.width, like.height));
        // The first release takes the texture off the factory's books, so a second one fails just
        // as a stranger does. ReleaseAll then returns the one still out.
        textures.Release(t);
        Assert.Throws<ArgumentException>(() => textures.Release(t));
        textures.ReleaseAll();
        Assert.Equal(0, textures.count);
    }
}
