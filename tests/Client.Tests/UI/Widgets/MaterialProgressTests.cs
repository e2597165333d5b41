/*
 * Checks progress components that drive an image's material: the shader and keywords they choose,
 * the sprite rectangle they write, and the progress value, set at once or tweened. The constructor
 * registers the bar and circle shaders first, because components look for them when they are
 * enabled. Each test builds its object through Make and then reads the result back from the
 * image's material, so the image and the component are returned together.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

public sealed class MaterialProgressTests : IDisposable
{
    private readonly WidgetStage stage = new();
    public MaterialProgressTests()
    {
        WidgetStage.ContentShader("ui_progress_bar.shader");
        WidgetStage.ContentShader("ui_progress_circle.shader");
    }

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The component is added while the object is inactive, so setup can set its fields before
    /// activation lets it enable and read them. The before callback runs earlier still, on the bare
    /// image, so a material or sprite given there is already in place when the component arrives.
    /// </summary>
    private (Image Image, T Progress) Make<T>(Action<Image>? before = null, Action<T>? setup = null) where T : UIMaterialProgressBase
    {
        var so = stage.Ui("progress", null, typeof(Image));
        var image = so.GetComponent<Image>()!;
        before?.Invoke(image);
        so.SetActive(false);
        var p = so.AddComponent<T>();
        setup?.Invoke(p);
        so.SetActive(true);
        return (image, p);
    }

    [Fact]
    public void A_bar_gets_its_shader_keywords_full_progress_and_the_whole_texture_without_sprite()
    {
        var (image, bar) = Make<UIProgressBar>(setup: b => b.IsVertical = true);
        var mat = image.material!;
        Assert.Equal("VeskShader/UI/ProgressBar", mat.shader.name);
        Assert.True(mat.IsKeywordEnabled("_ISVERTICAL_ON"));
        Assert.False(mat.IsKeywordEnabled("_ISREVERSE_ON"));
        Assert.Equal(1f, mat.GetFloat("_Progress"));
        Assert.Equal(new Vector4(0, 0, 1, 1), mat.GetVector("_UVRect"));
    }

    [Fact]
    public void A_material_of_the_progress_shader_is_kept_and_any_other_is_replaced()
    {
        var own = new Material(Shader.Find("VeskShader/UI/ProgressCircle")!);
        var (image, circle) = Make<UIProgressCircle>(i => i.material = own, c => c.IsSymmetry = true);
        Assert.Same(own, image.material);
        Assert.True(own.IsKeywordEnabled("IS_SYMMETRY"));

        var other = new Material(Graphic.defaultGraphicMaterial);
        var (image2, _) = Make<UIProgressBar>(i => i.material = other);
        Assert.NotSame(other, image2.material);
        Assert.Equal("VeskShader/UI/ProgressBar", image2.material!.shader.name);
    }

    [Fact]
    public void The_sprite_rectangle_of_an_atlas_sprite_is_its_origin_and_size_in_the_texture()
    {
        var atlas = Quarnel.LoaderFactory.LoadAtlas("UI/GUIRes/" + WidgetStage.AtlasPath + ".png", Quarnel.LoaderMode.Sync, null);
        var (image, bar) = Make<UIProgressBar>(i => i.sprite = atlas.GetSprite("c"));
        Assert.Equal(new Vector4(0.5f, 0f, 0.5f, 0.5f), image.material!.GetVector("_UVRect"));
        // Swapping the sprite alone is followed by the call that also refreshes the rectangle. The
        // vector is origin then size: "star" starts at (0, 0.5) and covers the full width and half
        // the height.
        image.sprite = atlas.GetSprite("star");
        bar.SetProgressWithUVUpdate(0.3f);
        Assert.Equal(new Vector4(0f, 0.5f, 1f, 0.5f), image.material!.GetVector("_UVRect"));
        Assert.Equal(0.3f, image.material!.GetFloat("_Progress"));
    }

    [Fact]
    public void A_tween_from_the_current_value_runs_linearly_and_a_set_value_stops_it()
    {
        var (image, bar) = Make<UIProgressBar>();
        bar.SetProgress(0.8f);
        // A start of -1 means the current value. From 0.8 to 0 over two seconds, 60 frames are one
        // second, half the way, which leaves 0.4.
        bar.SetProgressDuration(-1f, 0f, 2f);
        stage.Step(60);
        Assert.Equal(0.4f, bar.GetProgress(), 3);
        Assert.Equal(bar.GetProgress(), image.material!.GetFloat("_Progress"));
        bar.SetProgress(0.9f);
        stage.Step(30);
        Assert.Equal(0.9f, bar.GetProgress());

        bar.SetProgressDuration(0f, 1f, 1f);
        stage.Step(30);
        bar.sceneObject.SetActive(false);
        float at = bar.GetProgress();
        bar.sceneObject.SetActive(true);
        stage.Step(30);
        Assert.Equal(at, bar.GetProgress()); // disabling killed the tween
    }
}
