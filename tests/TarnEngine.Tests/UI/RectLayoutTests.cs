using TarnEngine.UI;

namespace TarnEngine.Tests.UI;

public class RectLayoutTests
{
    // Parent rect (-50, -25, 100, 50): a 100 x 50 parent with a centred pivot.
    public static TheoryData<float[], float[]> Cases => new()
    {
        // anchorMin, anchorMax, anchoredPosition, sizeDelta, pivot  →  rect x, y, w, h, pivot position x, y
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

    [Theory]
    [MemberData(nameof(Cases))]
    public void Child_rect_and_pivot_follow_anchors(float[] input, float[] expected)
    {
        var parent = new Rect(-50, -25, 100, 50);
        var anchorMin = new Vector2(input[0], input[1]);
        var anchorMax = new Vector2(input[2], input[3]);
        var anchored = new Vector2(input[4], input[5]);
        var sizeDelta = new Vector2(input[6], input[7]);
        var pivot = new Vector2(input[8], input[9]);

        var rect = RectLayout.LocalRect(parent, anchorMin, anchorMax, sizeDelta, pivot);
        var position = RectLayout.PivotPosition(parent, anchorMin, anchorMax, anchored, pivot);

        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), rect);
        Assert.Equal(new Vector2(expected[4], expected[5]), position);
        Assert.Equal(anchored, RectLayout.AnchoredPosition(parent, anchorMin, anchorMax, position, pivot));
    }

    [Fact]
    public void Corners_run_bottom_left_top_left_top_right_bottom_right()
    {
        var corners = new Vector3[4];
        var matrix = Matrix4x4.TRS(new Vector3(100, 200, 0), Quaternion.identity, new Vector3(2, 2, 1));

        RectLayout.Corners(new Rect(-10, -5, 20, 10), matrix, corners);

        Assert.Equal([new Vector3(80, 190, 0), new Vector3(80, 210, 0), new Vector3(120, 210, 0), new Vector3(120, 190, 0)], corners);
    }
}
