/*
 * Checks how controls are fetched by type number and path, and how windows are fitted to wide
 * screens. InitFitScreen decides from the screen size whether to match height; FitScreen then
 * applies that choice and the side indents to a window's scaler and its children's anchors. Those
 * settings are static on UIModule, so Dispose puts them back after each test. The last test covers
 * the camera, touch and layer switches of the same module.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI;

public sealed class ControlTypeAndFittingTests : IDisposable
{
    private readonly UiHost host = new();

    public void Dispose()
    {
        UIModule.landscapeIndents = 0f;
        UIModule.matchHeight = false;
        host.Dispose();
    }

    /// <summary>
    /// A control comes back only if the object has the type the number stands for: 4 finds an Image
    /// on Icon but nothing on Label. Numbers 0 and 31 match no type, and the window's own name
    /// leads to the window itself.
    /// </summary>
    [Theory]
    [InlineData(4, "Icon", "Image")]
    [InlineData(4, "Label", null)]
    [InlineData(1, "Label", "Text")]
    [InlineData(23, "Label", "SceneObject")]
    [InlineData(0, "Icon", null)]
    [InlineData(31, "Icon", null)]
    [InlineData(23, "Win", "SceneObject")]
    [InlineData(2, "Missing", null)]
    public void Control_ids_fetch_typed_controls_by_path(int id, string uri, string? expected)
    {
        var root = new SceneObject("Win", typeof(RectTransform));
        var controller = root.AddComponent<UIController>();
        foreach (var (name, type) in new[] { ("Icon", typeof(Image)), ("Label", typeof(Text)) })
            new SceneObject(name, typeof(RectTransform), type).transform.SetParent(root.transform, false);

        Assert.Equal(expected, controller.GetControl(id, uri)?.GetType().Name);
        Assert.Equal(expected is null ? 0 : 1, controller.CheckControl(id, uri));
    }

    /// <summary>
    /// The shape decides, not the size: 2400 by 1080 is 2.22 to 1 and matches height, while 1.78
    /// and 1.33 to 1 do not.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(2048, 1536, false)]
    public void Screens_wider_than_the_design_match_the_height(int width, int height, bool expected)
    {
        host.Env.Host.ScreenWidth = width;
        host.Env.Host.ScreenHeight = height;

        UIModule.InitFitScreen();

        Assert.Equal(expected, UIModule.matchHeight);
    }

    [Fact]
    public void Indents_move_edge_anchors_in_and_spare_children_that_keep_their_anchors()
    {
        var window = new SceneObject("Win", typeof(RectTransform));
        window.AddComponent<CanvasScaler>();
        var config = window.AddComponent<ScreenFitterConfig>();
        config.HideMode = true;
        window.SetActive(false);
        // Each case holds the horizontal anchors before fitting and those expected after an indent
        // of 0.05. Only anchors on an edge move, 0 to 0.05 and 1 to 0.95; a centred 0.5 stays.
        var cases = new[] { (0f, 0f, 0.05f, 0.05f), (1f, 1f, 0.95f, 0.95f), (0f, 1f, 0.05f, 0.95f), (0.5f, 0.5f, 0.5f, 0.5f) };
        var children = cases.Select(c => Child(window, c.Item1, c.Item2)).ToList();
        var kept = Child(window, 0f, 1f);
        kept.sceneObject.AddComponent<ScreenFitterConfig>().AdjustImmutable = true;

        // The first fitting runs with no indent and no height matching, so it must leave the
        // anchors alone; the second then starts from untouched values.
        UIModule.FitScreen(window);
        Assert.Equal(0f, window.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
        Assert.Equal(0f, children[0].anchorMin.x);

        UIModule.landscapeIndents = 0.05f;
        UIModule.matchHeight = true;
        UIModule.FitScreen(window);

        foreach (var (child, c) in children.Zip(cases))
            Assert.Equal((c.Item3, c.Item4), (child.anchorMin.x, child.anchorMax.x), new ApproxPair());
        Assert.Equal((0f, 1f), (kept.anchorMin.x, kept.anchorMax.x));
        Assert.Equal(1f, window.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
        // The window was switched off before fitting and ends up active.
        Assert.True(window.activeSelf);
    }

    [Fact]
    public void Switches_change_cameras_touch_and_layers()
    {
        var auxRoot = UIModule.GetAuxRoot();
        Assert.False(auxRoot.GetComponent<CanvasGroup>()!.blocksRaycasts);
        Assert.False(UIModule.Is2DAuxCamEnabled());
        UIModule.Enable2DAuxCamera(true);
        Assert.Null(auxRoot.GetComponent<CanvasGroup>());
        Assert.True(UIModule.Is2DAuxCamEnabled());

        var mask = UIModule.Get2DCamera().cullingMask;
        // A negative layer is ignored, so the camera mask must not change.
        UIModule.SetLayerActive(-1, true);
        Assert.Equal(mask, UIModule.Get2DCamera().cullingMask);
        // Layer numbers wrap at 32, so 33 acts on layer 1, whose bit in the mask is 1 << 1 = 2.
        UIModule.SetLayerActive(33, true);
        Assert.True(UIModule.IsLayerActive(1));
        Assert.True((UIModule.Get2DAuxCamera().cullingMask & 2) != 0);

        // Destroys the root at once, without waiting for a step; the next GetRoot must build a new
        // one instead of returning the dead object.
        TarnEngine.Object.DestroyImmediate(UIModule.GetRoot().sceneObject);
        Assert.Equal("UIRoot", UIModule.GetRoot().name);
    }

    private static RectTransform Child(SceneObject window, float min, float max)
    {
        var so = new SceneObject("c", typeof(RectTransform));
        so.transform.SetParent(window.transform, false);
        var rt = (RectTransform)so.transform;
        rt.anchorMin = new Vector2(min, 0f);
        rt.anchorMax = new Vector2(max, 1f);
        return rt;
    }

    /// <summary>
    /// Compares anchor pairs within a small tolerance, because 1 - 0.05 need not equal 0.95 exactly
    /// in floating point.
    /// </summary>
    private sealed class ApproxPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f;

        /// <summary>
        /// Pairs that count as equal may differ in their bits, so a constant is the simple way to
        /// give equal pairs equal hashes.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
