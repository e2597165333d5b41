/*
 * Checks how a RectTransform turns anchors, anchored position, size delta and pivot into its rect
 * and local position, and how a child follows a later change of its parent. NewRect builds the
 * objects while a TestEngine is alive, which is disposed after each test case. A rect is measured
 * from its own pivot, a local position from the parent's pivot.
 */
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.UI;

public sealed class RectLayoutTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    // The parent is 100 x 50 with a centred pivot: its rect is (-50, -25, 100, 50).
    public static TheoryData<float[], float[]> Cases => new()
    {
        // anchorMin, anchorMax, anchoredPosition, sizeDelta, pivot  →  rect x, y, w, h, local position x, y
        { [0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 20, 10, 0.5f, 0.5f], [-10, -5, 20, 10, 0, 0] },
        { [0.5f, 0.5f, 0.5f, 0.5f, 3, 4, 20, 10, 0, 0], [0, 0, 20, 10, 3, 4] },
        { [0, 0, 0, 0, 0, 0, 20, 10, 0, 0], [0, 0, 20, 10, -50, -25] },
        { [1, 1, 1, 1, -5, -5, 20, 10, 1, 1], [-20, -10, 20, 10, 45, 20] },
        { [0, 0, 1, 1, 0, 0, 0, 0, 0.5f, 0.5f], [-50, -25, 100, 50, 0, 0] },
        { [0, 0, 1, 1, 0, 0, -20, -10, 0, 0], [0, 0, 80, 40, -50, -25] },
        { [0, 0, 1, 1, 0, 0, -20, -10, 0.5f, 0.5f], [-40, -20, 80, 40, 0, 0] },
        { [0, 0, 1, 0, 0, 0, 0, 10, 0.5f, 0], [-50, 0, 100, 10, 0, -25] },
        { [0, 0.5f, 0, 0.5f, 2, 0, 30, 30, 1, 0.5f], [-30, -15, 30, 30, -48, 0] },
    };

    /// <summary>
    /// A null parent makes a root, whose size is then its sizeDelta alone.
    /// </summary>
    private static RectTransform NewRect(string name, RectTransform? parent)
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        if (parent is not null)
            rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// With anchors (1, 1) the anchor is the parent's top-right corner (50, 25); an offset of (-5,
    /// -5) puts the pivot at (45, 20), and with pivot (1, 1) the rect reaches back to (-20, -10).
    /// With stretched anchors sizeDelta is added to the parent's size: 100 - 20 = 80 wide.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Child_rect_and_position_follow_anchors_pivot_and_size(float[] input, float[] expected)
    {
        var parent = NewRect("parent", null);
        parent.sizeDelta = new Vector2(100, 50);
        var child = NewRect("child", parent);

        child.anchorMin = new Vector2(input[0], input[1]);
        child.anchorMax = new Vector2(input[2], input[3]);
        child.anchoredPosition = new Vector2(input[4], input[5]);
        child.sizeDelta = new Vector2(input[6], input[7]);
        child.pivot = new Vector2(input[8], input[9]);

        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), child.rect);
        Assert.Equal(new Vector3(expected[4], expected[5], 0), child.localPosition);
    }

    [Fact]
    public void Stretched_child_follows_its_parent_and_world_corners_run_bottom_left_first()
    {
        var parent = NewRect("parent", null);
        parent.sizeDelta = new Vector2(100, 50);
        parent.position = new Vector3(100, 200, 0);
        parent.localScale = new Vector3(2, 2, 1);
        var child = NewRect("child", parent);
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        child.sizeDelta = new Vector2(-20, -10);

        // Shrinks the parent after the child is set up: the child becomes 60 - 20 = 40 by 30 - 10
        // = 20. Scaled by 2 around (100, 200), its corners lie at x 60 and 140, y 180 and 220.
        parent.sizeDelta = new Vector2(60, 30);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);

        Assert.Equal(new Rect(-20, -10, 40, 20), child.rect);
        Assert.Equal([new Vector3(60, 180, 0), new Vector3(60, 220, 0), new Vector3(140, 220, 0), new Vector3(140, 180, 0)], corners);
    }
}
