/*
 * Checks how transforms combine position, rotation and scale along a parent chain, how
 * reparenting, sibling order and name lookup behave, and how RectTransform works out its layout.
 * xUnit builds a new instance of the class for each test, so the engine field is created before a
 * test body runs and disposed after it. The tests build small hierarchies, change them, and
 * compare the resulting poses with hand-computed values.
 */
namespace TarnEngine.Tests.Kernel;

public sealed class TransformTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// A NaN component makes the comparison false, so a NaN pose fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Passing false keeps the local pose, so a child starts at its parent's origin instead of
    /// taking on an offset that cancels the parent's pose.
    /// </summary>
    private static Transform Make(string name, Transform? parent = null)
    {
        var t = new SceneObject(name).transform;
        if (parent is not null)
            t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void A_positive_yaw_turns_forward_to_right_and_right_to_back()
    {
        var t = Make("t");
        t.rotation = Quaternion.Euler(0, 90, 0);
        Near(new Vector3(1, 0, 0), t.TransformDirection(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, -1), t.TransformDirection(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), t.forward);
    }

    [Fact]
    public void World_pose_follows_the_parent_chain_and_updates_after_changes()
    {
        var a = Make("a");
        var b = Make("b", a);
        var c = Make("c", b);
        a.position = new Vector3(10, 0, 0);
        a.rotation = Quaternion.Euler(0, 90, 0);
        b.localPosition = new Vector3(0, 0, 2);
        b.localScale = new Vector3(2, 2, 2);
        c.localPosition = new Vector3(0, 0, 1);

        // The yaw on a turns local z into world x, so b sits at 10 + 2 = 12. The scale of 2 on b
        // doubles the offset of c, giving 12 + 2 = 14.
        Near(new Vector3(12, 0, 0), b.position);
        Near(new Vector3(14, 0, 0), c.position);
        Near(new Vector3(2, 2, 2), c.lossyScale);
        // Two world units ahead of c are one local unit, because the inherited scale of 2 is
        // divided out.
        Near(new Vector3(0, 0, 1), c.InverseTransformPoint(c.position + c.forward * 2));
        Near(c.position, c.localToWorldMatrix.MultiplyPoint3x4(Vector3.zero));
        Near(Vector3.zero, c.worldToLocalMatrix.MultiplyPoint3x4(c.position));

        // Only the root moves, yet the next read of c must show it: 14 - 10 = 4.
        a.position = Vector3.zero;
        Near(new Vector3(4, 0, 0), c.position);
        c.position = new Vector3(1, 1, 1);
        Near(new Vector3(1, 1, 1), c.position);
        Near(new Vector3(1, 1, 1), b.TransformPoint(c.localPosition));
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_or_the_local_pose()
    {
        var parent = Make("p");
        parent.position = new Vector3(5, 0, 0);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);

        var kept = Make("kept");
        kept.position = new Vector3(1, 2, 3);
        // With one argument the world pose is kept, so the local values must absorb the parent's:
        // a world scale of 1 under a parent scale of 2 needs a local scale of 0.5.
        kept.SetParent(parent);
        Near(new Vector3(1, 2, 3), kept.position);
        Near(Vector3.one, kept.lossyScale);
        Assert.True(Quaternion.Angle(Quaternion.identity, kept.rotation) < 0.01f);

        var local = Make("local");
        local.localPosition = new Vector3(1, 0, 0);
        local.SetParent(parent, false);
        Near(new Vector3(1, 0, 0), local.localPosition);
        // Local (1, 0, 0) is scaled to 2, turned by the yaw from right to back, then moved by the
        // parent's 5 along x.
        Near(new Vector3(5, 0, -2), local.position);

        local.SetParent(null);
        Near(new Vector3(5, 0, -2), local.position);
        Assert.Contains(local.sceneObject, SceneManager.GetActiveScene().GetRootSceneObjects());
        // kept is already a child of parent, so this call would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(kept));
    }

    [Fact]
    public void Translate_Rotate_and_LookAt_work_in_their_spaces()
    {
        var t = Make("t");
        t.Rotate(0, 90, 0);
        // Without a Space argument the step follows the object's own axes, so after the yaw a move
        // along z goes to world x.
        t.Translate(0, 0, 1);
        Near(new Vector3(1, 0, 0), t.position);
        t.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(1, 0, 1), t.position);
        t.LookAt(new Vector3(1, 0, 5));
        Near(new Vector3(0, 0, 1), t.forward);
        t.localEulerAngles = new Vector3(0, 180, 0);
        Near(new Vector3(0, 0, -1), t.forward);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        var p = Make("p");
        var a = Make("a", p);
        var b = Make("b", p);
        var c = Make("c", p);
        Assert.Equal(3, p.childCount);
        Assert.Same(b, p.GetChild(1));
        c.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], Enumerable.Range(0, 3).Select(i => p.GetChild(i).name));
        // An index past the end is clamped to the last place, giving c, b, a. Moving b last then
        // restores c, a, b.
        a.SetSiblingIndex(99);
        Assert.Equal(2, a.GetSiblingIndex());
        b.SetAsLastSibling();
        Assert.Equal(["c", "a", "b"], Enumerable.Range(0, 3).Select(i => p.GetChild(i).name));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetChild(3));
        // p has no parent, so its sibling index counts among the scene's roots.
        p.SetAsLastSibling();
        Assert.Equal(SceneManager.GetActiveScene().rootCount - 1, p.GetSiblingIndex());
    }

    [Fact]
    public void Find_walks_names_and_paths()
    {
        var root = Make("root");
        var ui = Make("ui", root);
        var button = Make("button", ui);
        var hidden = Make("hidden", root);
        hidden.sceneObject.SetActive(false);
        Make("leaf", hidden);

        Assert.Same(button, root.Find("ui/button"));
        // Transform.Find matches from the direct children down and does not search deeper for a
        // bare name, but it does go through inactive objects.
        Assert.Null(root.Find("button"));
        Assert.NotNull(root.Find("hidden/leaf"));

        // SceneObject.Find matches a name or partial path at any depth, while a leading slash ties
        // the path to a root. It skips inactive objects, and leaf counts as inactive through its
        // parent.
        Assert.Same(button.sceneObject, SceneObject.Find("button"));
        Assert.Same(button.sceneObject, SceneObject.Find("ui/button"));
        Assert.Same(button.sceneObject, SceneObject.Find("/root/ui/button"));
        Assert.Null(SceneObject.Find("/ui/button"));
        Assert.Null(SceneObject.Find("leaf"));
        Assert.Null(SceneObject.Find("hidden"));
    }

    [Fact]
    public void RectTransform_derives_rect_offsets_and_corners_from_its_data()
    {
        var parentObject = new SceneObject("canvas");
        var parent = parentObject.AddComponent<RectTransform>();
        Assert.Same(parent, parentObject.transform);
        parent.sizeDelta = new Vector2(200, 100);

        var child = new SceneObject("panel").AddComponent<RectTransform>();
        child.SetParent(parent, false);
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        child.sizeDelta = new Vector2(-20, -10);
        // With anchors stretched over the parent, sizeDelta is added to the parent's size: 200 -
        // 20 = 180 and 100 - 10 = 90. The rect is measured from the central pivot, hence -90 and
        // -45.
        Assert.Equal(new Rect(-90, -45, 180, 90), child.rect);
        Assert.Equal(new Vector2(10, 5), child.offsetMin);
        Assert.Equal(new Vector2(-10, -5), child.offsetMax);

        // Moving the left edge from 10 to 20 leaves the right edge in place, so the width loses 10
        // and the central pivot shifts by 5.
        child.offsetMin = new Vector2(20, 5);
        Assert.Equal(new Vector2(-30, -10), child.sizeDelta);
        Assert.Equal(new Vector2(5, 0), child.anchoredPosition);
        Near(new Vector3(5, 0, 0), child.localPosition);

        parent.sizeDelta = new Vector2(400, 100);
        Assert.Equal(370f, child.rect.width);

        var corner = new SceneObject("corner").AddComponent<RectTransform>();
        corner.SetParent(parent, false);
        corner.anchorMin = corner.anchorMax = Vector2.zero;
        corner.pivot = Vector2.zero;
        corner.sizeDelta = new Vector2(10, 10);
        corner.anchoredPosition = new Vector2(1, 2);
        // The anchor is the parent's lower left corner, (-200, -50), and the anchored position (1,
        // 2) is added to it.
        Near(new Vector3(-199, -48, 0), corner.localPosition);
        parent.transform.position = new Vector3(1000, 0, 0);
        var corners = new Vector3[4];
        corner.GetWorldCorners(corners);
        Near(new Vector3(801, -48, 0), corners[0]);
        Near(new Vector3(811, -38, 0), corners[2]);
    }

    [Fact]
    public void Rect_size_changes_reach_the_scripts_of_the_object_and_its_stretched_children()
    {
        var parent = new SceneObject("p").AddComponent<RectTransform>();
        var child = new SceneObject("c").AddComponent<RectTransform>();
        child.SetParent(parent, false);
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        var parentWatch = parent.sceneObject.AddComponent<RectWatch>();
        var childWatch = child.sceneObject.AddComponent<RectWatch>();
        // A move without a resize must not raise the callback. The watchers are added after the
        // anchors are set, so that setup is not counted either.
        parent.anchoredPosition = new Vector2(3, 3);
        Assert.Equal(0, parentWatch.calls);
        parent.sizeDelta = new Vector2(50, 50);
        Assert.Equal(1, parentWatch.calls);
        Assert.Equal(1, childWatch.calls);
    }

    private sealed class RectWatch : ScriptBehaviour
    {
        public int calls;
        protected override void OnRectTransformDimensionsChange() => calls++;
    }
}
