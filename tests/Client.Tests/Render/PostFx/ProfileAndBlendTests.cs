/*
 * Checks effect profiles without drawing anything: when a model counts as active, how blend
 * records interpolate, and what survives JSON and cloning. The tests create profiles, models or
 * records directly, change a few settings and read the results back. They start no engine and
 * share no fields, so their order doesn't matter.
 */
using TarnEngine;

namespace Client.Tests.Render.PostFx;

public sealed class ProfileAndBlendTests
{
    [Fact]
    public void A_new_profile_has_every_model_off_and_enabling_one_with_defaults_makes_it_active_except_the_lut()
    {
        var p = new PostEffectProfile();
        // The order counts: the expected canExcludeActors list at the end of the test is matched
        // to this array by position.
        PostEffectModel[] models = [p.depthOfField, p.distortion, p.bloom, p.radialBlur, p.tiltShiftBlur, p.userLut, p.colorTint, p.vignette];
        Assert.All(models, m => Assert.False(m.enabled || m.active || m.excludeActors));
        foreach (var m in models)
            m.enabled = true;
        // The LUT model also needs a texture of the right shape, and none has been set here.
        Assert.All(models, m => Assert.Equal(m is not UserLutModel, m.active));
        Assert.Equal([false, false, false, true, true, true, true, false], models.Select(m => m.canExcludeActors));
    }

    [Fact]
    public void Bloom_activity_follows_the_day_set_only()
    {
        var bloom = new BloomModel { enabled = true };
        // Zero in the day set with 2 in the night set shows that the night intensity alone doesn't
        // make the model active.
        bloom.settings.ldr.intensity = 0f;
        bloom.settings.ldrNight.intensity = 2f;
        Assert.False(bloom.active);
        bloom.settings.ldr.intensity = 0.1f;
        Assert.True(bloom.active);
    }

    /// <summary>
    /// The width must be the height squared: 32 * 32 = 1024 and 16 * 16 = 256 pass, while 512 with
    /// height 32 fails.
    /// </summary>
    [Theory]
    [InlineData(1024, 32, true)]
    [InlineData(256, 16, true)]
    [InlineData(512, 32, false)]
    public void A_lut_is_active_only_when_its_height_is_the_root_of_its_width(int width, int height, bool active)
    {
        var lut = new UserLutModel { enabled = true };
        lut.settings.lut = new Texture2D(width, height);
        Assert.Equal(active, lut.active);
        // Zero contribution switches the model off even when the texture's shape is right.
        lut.settings.contribution = 0f;
        Assert.False(lut.active);
    }

    [Fact]
    public void Clearing_actor_exclusion_leaves_depth_of_field_alone()
    {
        var p = new PostEffectProfile();
        // Three flags are set so that the clear can be seen to reset two and keep the depth of
        // field's.
        p.depthOfField.excludeActors = true;
        p.colorTint.excludeActors = true;
        p.radialBlur.excludeActors = true;
        p.ClearActorExclusion();
        Assert.True(p.depthOfField.excludeActors);
        Assert.False(p.colorTint.excludeActors || p.radialBlur.excludeActors);
    }

    [Fact]
    public void Blend_records_interpolate_floats_unclamped_ints_truncated_and_colours_clamped()
    {
        var f = new BlendFloat(1f) { end = 3f };
        // 1 + (3 - 1) * 1.5 = 4, past the end value, so a float isn't held to the range.
        f.Update(1.5f);
        Assert.Equal(4f, f.cur);
        var i = new BlendInt(0) { end = 3 };
        // 3 * 0.9 = 2.7 is cut to 2, where rounding would give 3.
        i.Update(0.9f);
        Assert.Equal(2, i.cur);
        var c = new BlendColor(Color.white) { end = Color.black };
        c.Update(1.5f);
        Assert.Equal(Color.black, c.cur);
        // Half grey after a step that ended on black shows that Update interpolates from the start
        // colour, not from the last result.
        c.Update(0.5f);
        Assert.Equal(0.5f, c.cur.r, 5);
    }

    [Fact]
    public void A_profile_survives_its_json_form_and_a_clone_is_independent()
    {
        // The texture's name is what the JSON stores for it, and the reader passes that name to
        // the lookup given to FromJson.
        var lut = new Texture2D(256, 16) { name = "luts/warm.png" };
        var p = new PostEffectProfile { name = "night" };
        p.bloom.enabled = true;
        p.bloom.settings.ldrNight.threshold = 0.6f;
        p.bloom.settings.ldr.colorBloomThreshold = new Color(0.5f, 0.25f, 1f, 1f);
        p.colorTint.enabled = true;
        p.colorTint.excludeActors = true;
        p.colorTint.settings.tintColor = new Color(1f, 0.5f, 0.25f, 1f);
        p.vignette.settings = p.vignette.settings with { center = new Vector2(0.25f, 0.75f) };
        p.tiltShiftBlur.settings.blurMode = TiltShiftBlurModel.BlurMode.IrisMode;
        p.depthOfField.settings = p.depthOfField.settings with { kernelSize = DepthOfFieldModel.KernelSize.Large, focusDistance = 3f };
        p.userLut.settings.lut = lut;

        var back = PostEffectProfile.FromJson(p.ToJson(), path => path == "luts/warm.png" ? lut : null);
        // Equal texts alone would miss a field that the writer leaves out, so some values are also
        // checked one by one.
        Assert.Equal(p.ToJson(), back.ToJson());
        Assert.Same(lut, back.userLut.settings.lut);
        Assert.Equal(0.6f, back.bloom.settings.ldrNight.threshold);
        Assert.True(back.colorTint.excludeActors);

        // The clone gets its own settings, so edits to it must not reach the original, but the LUT
        // texture is shared by reference.
        var copy = p.Clone();
        copy.colorTint.settings.tintColor = Color.black;
        copy.bloom.settings.ldr.intensity = 0f;
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), p.colorTint.settings.tintColor);
        Assert.Equal(0.5f, p.bloom.settings.ldr.intensity);
        Assert.Same(lut, copy.userLut.settings.lut);
    }

    /// <summary>
    /// Each row breaks the input at a different level: the root, a section, a flag, an array's
    /// length, an enum name, a number and the JSON syntax.
    /// </summary>
    [Theory]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("{\"bloom\": 3}", "\"bloom\" must be an object")]
    [InlineData("{\"bloom\": {\"enabled\": 1}}", "\"bloom.enabled\" must be true or false")]
    [InlineData("{\"colorTint\": {\"tintColor\": [1, 1]}}", "\"tintColor\" must be an array of 4 numbers")]
    [InlineData("{\"depthOfField\": {\"kernelSize\": \"Huge\"}}", "\"kernelSize\" is not one of Small, Medium, Large")]
    [InlineData("{\"vignette\": {\"intensity\": \"high\"}}", "\"intensity\" must be a number")]
    [InlineData("{", "not valid JSON")]
    public void A_profile_that_does_not_read_names_the_field(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => PostEffectProfile.FromJson(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Fields_a_profile_leaves_out_keep_their_defaults()
    {
        // Covers both kinds of gap: sampleDist is missing from a section that is present, while
        // the vignette and bloom sections are missing altogether.
        var p = PostEffectProfile.FromJson("{\"radialBlur\": {\"enabled\": true, \"blurStrength\": 2}}");
        Assert.True(p.radialBlur.enabled);
        Assert.Equal(2f, p.radialBlur.settings.blurStrength);
        Assert.Equal(0.5f, p.radialBlur.settings.sampleDist);
        Assert.Equal(0.45f, p.vignette.settings.intensity);
        Assert.False(p.bloom.enabled);
    }
}
