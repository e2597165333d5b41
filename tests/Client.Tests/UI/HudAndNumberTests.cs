/*
 * Covers the overhead labels, the battle number pool and the hiding of windows by layer. Label
 * tests build a target at a viewport point of the world camera, attach a label through HudLabels
 * and expect it at the same viewport point of the orthographic camera. Pool tests replace
 * TemplateSource and follow objects through GetNum, GiveNum and ClearNum. The engine fixture is
 * created before the cameras and root, which are scene objects, and is disposed after each test.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Rendering;

namespace Client.Tests.UI;

public sealed class HudAndNumberTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly Camera world;
    private readonly Camera ui;
    private readonly Transform dynamicRoot = new SceneObject("DynamicUIRoot").transform;

    public HudAndNumberTests()
    {
        // The tag is what makes this the main camera; the depth sort test removes it to take the
        // main camera away.
        var cam = new SceneObject("main") { tag = "MainCamera" };
        world = cam.AddComponent<Camera>();
        var uiCam = new SceneObject("ui camera");
        uiCam.transform.position = new Vector3(0f, 0f, -100f);
        ui = uiCam.AddComponent<Camera>();
        ui.orthographic = true;
    }

    public void Dispose()
    {
        engine.Dispose();
    }

    /// <summary>
    /// Makes a label and its target with zero offsets, so the label should land exactly on the
    /// target's viewport point. The uid is also the key under which the label is registered.
    /// </summary>
    private (WorldTo2DCameraConstraint label, Transform target) Label(int uid, Vector3 viewport)
    {
        var target = new SceneObject("head " + uid).transform;
        target.position = world.ViewportToWorldPoint(viewport);
        var label = HudLabels.Attach(uid, new SceneObject("label " + uid), dynamicRoot, target, world, ui, 0f, 0f);
        return (label, target);
    }

    /// <summary>
    /// The margin is not the same on all sides: x = 1.05 and y = -0.15 still show, while x = 1.1
    /// and y = 1.0 hide.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 10f, true)]
    [InlineData(1.05f, 0.5f, 10f, true)]
    [InlineData(-0.05f, -0.15f, 10f, true)]
    [InlineData(0.5f, 1.0f, 10f, false)]
    [InlineData(1.1f, 0.5f, 10f, false)]
    [InlineData(0.5f, 0.5f, -10f, false)]
    public void Label_is_placed_over_its_target_or_hidden_outside_the_margin(float x, float y, float z, bool visible)
    {
        // The target starts at depth 10 in all rows; z is only used for its sign, to move the
        // target behind the camera.
        var (label, target) = Label(1, new Vector3(x, y, 10f));
        if (z < 0f)
            target.position = new Vector3(0f, 0f, z); // behind the camera
        label.UpdateConstraint();

        Assert.Equal(visible, label.transform.localScale == Vector3.one);
        Assert.Equal(!visible, label.isHidden);
        if (visible)
        {
            // An orthographic camera gives the same x and y at any depth, so the depth of 10 here
            // does not affect the comparison.
            var expected = ui.ViewportToWorldPoint(new Vector3(x, y, 10f));
            Assert.Equal(expected.x, label.transform.position.x, 3);
            Assert.Equal(expected.y, label.transform.position.y, 3);
            // The label's z is 10 in world space, whereas the expected point lies 10 in front of a
            // camera at -100, so z is checked on its own.
            Assert.Equal(10f, label.transform.position.z, 3);
        }
    }

    [Fact]
    public void Auto_hide_acts_on_transitions_and_scale_hide_freezes_the_label()
    {
        var (label, target) = Label(1, new Vector3(0.5f, 0.5f, 10f));
        engine.Frames(1);
        var shown = label.transform.position;

        // A viewport x of 2 is far outside the margin, so the label hides itself.
        target.position = world.ViewportToWorldPoint(new Vector3(2f, 0.5f, 10f));
        engine.Frames(2);
        Assert.Equal(Vector3.zero, label.transform.localScale);

        // Showing by scale overrides the visible size only. The label stays marked as hidden, and
        // since auto-hide acts when the state changes, the next frames do not shrink it again.
        UILook.ScaleHideUI(label.sceneObject, 0);
        engine.Frames(2);
        Assert.Equal(Vector3.one, label.transform.localScale);
        Assert.True(label.isHidden);
        Assert.Equal(shown, label.transform.position);

        UILook.ScaleHideUI(label.sceneObject, 1);
        // The target is back in view, but a label hidden by scale neither moves nor shows until it
        // is released.
        target.position = world.ViewportToWorldPoint(new Vector3(0.25f, 0.5f, 10f));
        engine.Frames(1);
        Assert.Equal(Vector3.zero, label.transform.localScale);
        Assert.Equal(shown, label.transform.position);

        UILook.ScaleHideUI(label.sceneObject, 0);
        engine.Frames(1);
        Assert.Equal(Vector3.one, label.transform.localScale);
        Assert.False(label.isHidden);
        Assert.NotEqual(shown.x, label.transform.position.x);
    }

    [Fact]
    public void Depth_sort_draws_the_farthest_first_and_does_nothing_without_a_main_camera()
    {
        var (near, _) = Label(1, new Vector3(0.5f, 0.5f, 5f));
        var (far, _) = Label(2, new Vector3(0.5f, 0.5f, 50f));
        // The second value is the target of mid, although it is called farTarget.
        var (mid, farTarget) = Label(3, new Vector3(0.5f, 0.5f, 20f));
        var (gone, goneTarget) = Label(4, new Vector3(0.5f, 0.5f, 30f));
        // A label whose target is gone must not break the sort; it ends up behind the three live
        // ones.
        TarnEngine.Object.DestroyImmediate(goneTarget.sceneObject);

        HudLabels.SortHud();

        Assert.Equal([far, mid, near], new[] { 0, 1, 2 }.Select(i => dynamicRoot.GetChild(i).GetComponent<WorldTo2DCameraConstraint>()));
        // The sort key is the negated camera depth, 20 becoming -20, so ascending order puts the
        // farthest first and draws it beneath the others.
        Assert.Equal(-20f, mid.floatZ, 3);

        // Without the tag there is no main camera. The target then moves to depth 100, which would
        // change both the key and the sibling index if the sort still ran.
        world.sceneObject.tag = "Untagged";
        farTarget.position = new Vector3(0f, 0f, 100f);
        HudLabels.SortHud();
        Assert.Equal(-20f, mid.floatZ, 3);
        Assert.Equal(1, mid.transform.GetSiblingIndex());
        _ = gone;
    }

    [Fact]
    public void Number_pool_hands_back_the_last_returned_then_fresh_clones()
    {
        var template = new SceneObject("BattleNum");
        var loads = 0;
        BattleNumberPool.State.TemplateSource = () =>
        {
            loads++;
            return template;
        };
        SceneObject? first = null, second = null, third = null;
        // The callback runs before GetNum returns, so the captured variable can be used on the
        // next line.
        BattleNumberPool.GetNum(n => first = n);
        BattleNumberPool.GiveNum(first);
        Assert.Equal(Vector3.zero, first!.transform.localScale);
        // A returned number is hidden by scale and stays active.
        Assert.True(first.activeSelf);

        BattleNumberPool.GetNum(n => second = n);
        BattleNumberPool.GetNum(n => third = n);
        Assert.Same(first, second);
        Assert.NotSame(first, third);
        // A reused number comes back still scaled to zero, so the taker has to set the scale.
        Assert.Equal(Vector3.zero, second!.transform.localScale);
        Assert.Same(BattleNumberPool.NumRootSource(), third!.transform.parent);
        // The template is asked for once per fresh clone; the reused number did not ask for it.
        Assert.Equal(2, loads);
    }

    [Fact]
    public void Clearing_destroys_numbers_in_use_and_a_cleared_number_given_back_is_not_pooled()
    {
        BattleNumberPool.State.TemplateSource = () => new SceneObject("BattleNum");
        SceneObject? inUse = null, pooled = null, next = null;
        BattleNumberPool.GetNum(n => inUse = n);
        BattleNumberPool.GetNum(n => pooled = n);
        BattleNumberPool.GiveNum(pooled);
        var cleared = 0;
        BattleNumberPool.NumCleared += () => cleared++;

        BattleNumberPool.ClearNum();
        BattleNumberPool.GiveNum(inUse); // a holder that missed the event, in the same frame
        engine.Frames(1);
        BattleNumberPool.GiveNum(inUse); // and after the destroy

        Assert.Equal(1, cleared);
        // This is the engine's own null comparison, which is true for a destroyed object even
        // though the variable still holds a reference.
        Assert.True(inUse == null);
        Assert.True(pooled == null);
        Assert.Equal(0, BattleNumberPool.PooledCount);
        BattleNumberPool.GetNum(n => next = n);
        Assert.True(next != null);
    }

    [Fact]
    public void Layer_hide_moves_only_ui_layer_objects_and_only_from_the_source_layer()
    {
        LayerMask.SetLayerName(8, UILayers.UIHide);
        var ui = LayerMask.NameToLayer(UILayers.UI);
        var root = new SceneObject("window") { layer = ui };
        var child = new SceneObject("child") { layer = ui };
        child.transform.SetParent(root.transform);
        // Inactive children must change layer too, or they would appear when activated inside a
        // hidden window.
        child.SetActive(false);
        var other = new SceneObject("model") { layer = 0 };
        other.transform.SetParent(root.transform);

        UILook.SetUIHide(root, true);
        Assert.Equal((8, 8, 0), (root.layer, child.layer, other.layer));

        // The root is already on the hide layer, so hiding again stops there and leaves the child
        // alone.
        child.layer = ui;
        UILook.SetUIHide(root, true);
        Assert.Equal(ui, child.layer);

        UILook.SetUIHide(root, false);
        Assert.Equal((ui, ui, 0), (root.layer, child.layer, other.layer));
    }
}
