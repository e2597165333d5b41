/*
 * Tests the UI canvas from the outside: text meshes, hit order, masks, batching, culling and
 * scaling. The constructor gives the engine a 200 by 100 screen and a recording device, and the
 * expected scales and corners rest on that size. A test builds its tree with UIScene, calls
 * engine.Step to lay out, build meshes and draw, then reads the canvas renderers, the device's
 * draws or UIScene.Hits. The draws read after a step are those of the latest frame.
 */
using Tarn.Tests.Shared;
using TarnEngine.Tests.Kernel;
using TarnEngine.UI;

namespace TarnEngine.Tests.UI;

public sealed class CanvasTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly RecordingDevice device = new();

    public CanvasTests()
    {
        engine.Host.ScreenWidth = 200;
        engine.Host.ScreenHeight = 100;
        engine.Host.Graphics = device;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Makes a new texture per call, so images have to share one sprite, not just equal ones, to
    /// land in the same batch.
    /// </summary>
    private static Sprite NewSprite()
    {
        var texture = new Texture2D(8, 8);
        return Sprite.Create(texture, new Rect(0, 0, 8, 8), Vector2.zero);
    }

    [Fact]
    public void Text_mesh_has_four_vertices_per_character_and_the_generator_four_more()
    {
        var canvas = UIScene.Canvas("canvas");
        var text = UIScene.Add<Text>("text", canvas.transform, new Rect(0, 0, 200, 50));
        text.font = new FakeMonospaceFont();
        text.text = "see [x] now";

        engine.Step();

        // The text has 11 characters, spaces and brackets included, which makes 44 vertices in the
        // mesh and 48 in the generator.
        Assert.Equal(4 * 11, text.canvasRenderer.vertexCountInMesh);
        Assert.Equal(4 * 11 + 4, text.cachedTextGenerator.vertexCount);
    }

    [Fact]
    public void Text_without_a_font_draws_with_the_default_font()
    {
        var canvas = UIScene.Canvas("canvas");
        var text = UIScene.Add<Text>("text", canvas.transform, new Rect(0, 0, 200, 50));
        text.text = "ok";

        engine.Step();

        // The fallback is not written back: font stays null while the mesh and the texture come
        // from the default font.
        Assert.Null(text.font);
        Assert.Equal(4 * 2, text.canvasRenderer.vertexCountInMesh);
        Assert.Same(Font.GetDefault().texture, text.mainTexture);
    }

    [Fact]
    public void Raycasts_order_hits_by_sorting_order_then_draw_depth_across_canvases()
    {
        var low = UIScene.Canvas("low", sortingOrder: 0);
        var high = UIScene.Canvas("high", sortingOrder: 5);
        var back = UIScene.Add<Image>("back", low.transform, new Rect(0, 0, 100, 100));
        var front = UIScene.Add<Image>("front", low.transform, new Rect(0, 0, 100, 100));
        var overrideCanvas = UIScene.Canvas("override", sortingOrder: 10, parent: back.transform);
        // Lets the nested canvas sort by its own order instead of following the canvas it sits in.
        overrideCanvas.overrideSorting = true;
        var popup = UIScene.Add<Image>("popup", overrideCanvas.transform, new Rect(0, 0, 50, 50));
        var other = UIScene.Add<Image>("other", high.transform, new Rect(0, 0, 100, 100));
        var ghost = UIScene.Add<Image>("ghost", high.transform, new Rect(0, 0, 100, 100));
        // The ghost lies on top of "other" in the same canvas, so it would be hit before it if it
        // took raycasts.
        ghost.raycastTarget = false;

        engine.Step();

        // Sorting order decides first: popup at 10, other at 5, then the canvas at 0. Within that
        // canvas front precedes back because it is the later sibling and drawn on top.
        Assert.Equal([popup.sceneObject, other.sceneObject, front.sceneObject, back.sceneObject], UIScene.Hits(new Vector2(10, 10)));
        // This point is outside the popup's 50 by 50 rectangle but inside the 100 by 100 images.
        Assert.Equal([other.sceneObject, front.sceneObject, back.sceneObject], UIScene.Hits(new Vector2(70, 70)));

        // At -1 the popup falls behind the canvas at 0, even behind its own parent image.
        overrideCanvas.sortingOrder = -1;
        engine.Step();
        Assert.Equal([other.sceneObject, front.sceneObject, back.sceneObject, popup.sceneObject], UIScene.Hits(new Vector2(10, 10)));
    }

    [Fact]
    public void Canvas_groups_and_rect_masks_refuse_hits()
    {
        var canvas = UIScene.Canvas("canvas");
        var panel = UIScene.Add<RectMask>("panel", canvas.transform, new Rect(0, 0, 50, 50));
        // Twice the size of its mask in each direction, so (10, 10) lies in the visible part and
        // (70, 70) in the part cut off.
        var inside = UIScene.Add<Image>("inside", panel.transform, new Rect(0, 0, 100, 100));
        var grouped = UIScene.Add<Image>("grouped", canvas.transform, new Rect(0, 0, 100, 100));
        var group = grouped.sceneObject.AddComponent<CanvasGroup>();
        engine.Step();

        // The grouped image covers the same point, so it is filtered out to leave the mask's
        // effect alone.
        Assert.Equal([inside.sceneObject], UIScene.Hits(new Vector2(10, 10)).Where(o => o != grouped.sceneObject));
        Assert.DoesNotContain(inside.sceneObject, UIScene.Hits(new Vector2(70, 70)));

        // No step follows, so the hit test has to read the group's flag as it stands now.
        group.blocksRaycasts = false;
        Assert.DoesNotContain(grouped.sceneObject, UIScene.Hits(new Vector2(70, 70)));
    }

    [Fact]
    public void A_steady_frame_rebuilds_no_mesh_and_like_graphics_draw_as_one_batch()
    {
        var sprite = NewSprite();
        var canvas = UIScene.Canvas("canvas");
        var images = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            images[i] = UIScene.Add<Image>($"image{i}", canvas.transform, new Rect(i * 20, 0, 10, 10));
            images[i].sprite = sprite;
        }
        engine.Step();
        Assert.Single(device.Draws);
        // Three quads of four vertices merged into one draw.
        Assert.Equal(12, device.Draws[0].Vertices);

        // A renderer's mesh version changes when its mesh is rebuilt, so equal versions after a
        // second step show that the steady frame rebuilt none.
        var versions = images.Select(i => i.canvasRenderer.meshVersion).ToArray();
        engine.Step();
        Assert.Equal(versions, images.Select(i => i.canvasRenderer.meshVersion));
        Assert.Single(device.Draws);

        images[1].color = Color.red;
        var plain = UIScene.Add<Image>("plain", canvas.transform, new Rect(0, 50, 10, 10));
        // The order becomes image0, plain, image1, image2.
        plain.transform.SetSiblingIndex(1);
        engine.Step();

        Assert.Equal(versions[0], images[0].canvasRenderer.meshVersion);
        Assert.NotEqual(versions[1], images[1].canvasRenderer.meshVersion);
        // The white-textured image between two sprite images splits the run.
        Assert.Equal([4, 4, 8], device.Draws.Select(d => d.Vertices));
    }

    [Fact]
    public void A_graphic_whose_fill_adds_nothing_draws_nothing_rather_than_the_mesh_built_before_it()
    {
        var sprite = NewSprite();
        var canvas = UIScene.Canvas("canvas");
        var image = UIScene.Add<Image>("image", canvas.transform, new Rect(0, 0, 10, 10));
        image.sprite = sprite;
        // Comes after an image with a real mesh, so leftover vertices from that one would show up
        // here as a count above zero or as a second draw.
        var silent = UIScene.Add<SilentGraphic>("silent", canvas.transform, new Rect(100, 50, 40, 40));

        engine.Step();

        Assert.Equal(0, silent.canvasRenderer.vertexCountInMesh);
        var draw = Assert.Single(device.Draws);
        Assert.Same(sprite.texture, draw.Texture);
        Assert.Equal(4, draw.Vertices);
    }

    [Fact]
    public void Graphics_outside_the_camera_culling_mask_are_not_drawn_and_disabled_canvases_hide_theirs()
    {
        var camera = new FakeCamera();
        var canvas = UIScene.Canvas("canvas");
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        var shown = UIScene.Add<Image>("shown", canvas.transform, new Rect(0, 0, 10, 10));
        var hidden = UIScene.Add<Image>("hidden", canvas.transform, new Rect(20, 0, 10, 10));
        hidden.sceneObject.layer = 3;
        // Its own material keeps this image from being batched with the shown one. If culling
        // failed there would be two draws, whereas a shared batch would still count as one and
        // hide the failure.
        hidden.material = new Material(Graphic.defaultGraphicMaterial);
        // The mask has one bit per layer; just the shown image's bit is set, which leaves out
        // layer 3.
        camera.cullingMask = 1 << shown.sceneObject.layer;

        engine.Step();
        Assert.Single(device.Draws);

        canvas.enabled = false;
        engine.Step();
        Assert.Empty(device.Draws);
    }

    [Fact]
    public void Scaler_matches_width_or_height_of_the_reference_resolution()
    {
        // A match of 0 follows the width: 1280/1920 = 2/3. The final 4 is the number of decimal
        // places compared.
        Assert.Equal(2f / 3f, CanvasScaler.ScaleFor(new Vector2(1280, 720), new Vector2(1920, 1080), CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f), 4);
        Assert.Equal(1f, CanvasScaler.ScaleFor(new Vector2(2400, 1080), new Vector2(1920, 1080), CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f), 4);
        // Halfway, the two ratios are blended as a geometric mean: width 2400/1920 = 1.25 and
        // height 1, so √(1.25 × 1) ≈ 1.118. A plain average would give 1.125.
        Assert.Equal(MathF.Sqrt(1.25f), CanvasScaler.ScaleFor(new Vector2(2400, 1080), new Vector2(1920, 1080), CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f), 4);

        var canvas = UIScene.Canvas("canvas");
        var scaler = canvas.sceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(400, 200);
        engine.Step();

        // The screen is half the reference both ways, 200/400 and 100/200, so the match setting
        // makes no difference. The canvas measures the screen divided by the scale, which is the
        // reference size again.
        Assert.Equal(0.5f, canvas.scaleFactor);
        Assert.Equal(new Vector2(400, 200), ((RectTransform)canvas.transform).rect.size);
    }

    [Fact]
    public void A_canvas_shown_between_frames_is_placed_and_scaled_at_once()
    {
        // Shown by a script in its update, a window is measured before the frame's rebuild (a preview sizes
        // its texture from its image's corners): it must already stand where it will be drawn.
        var canvas = UIScene.Canvas("window");
        // Hidden before the first step, so that step cannot have prepared the canvas and the
        // placement must come from SetActive.
        canvas.sceneObject.SetActive(false);
        var scaler = canvas.sceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(400, 200);
        var image = UIScene.Add<Image>("image", canvas.transform, new Rect(100, 50, 40, 20));
        engine.Step();

        canvas.sceneObject.SetActive(true);
        var corners = new Vector3[4];
        image.rectTransform!.GetWorldCorners(corners);

        Assert.Equal(0.5f, canvas.scaleFactor);
        // Corner 0 is the lower left, (100, 50) × 0.5 = (50, 25), and corner 2 the upper right,
        // (140, 70) × 0.5 = (70, 35). No step runs between showing the canvas and measuring it.
        Assert.Equal(new Vector2(50, 25), (Vector2)corners[0]);
        Assert.Equal(new Vector2(70, 35), (Vector2)corners[2]);
    }
}
