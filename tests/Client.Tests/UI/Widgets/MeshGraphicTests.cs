/*
 * Checks the meshes of a polygon and a circle graphic, and click areas that receive raycasts
 * without drawing. The mesh tests put a component on an image of known size and sprite, run its
 * ModifyMesh by hand through Mesh, and read single vertices back with Vertex. The click-area test
 * instead steps real frames on the canvas and asks the raycaster what lies under a point. The
 * ListScene supplies the canvas, where world units are pixels, so expected positions can be
 * written as plain numbers.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;
using Image = TarnEngine.UI.Image;

namespace Client.Tests.UI.Widgets;

public sealed class MeshGraphicTests : IDisposable
{
    private readonly ListScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>An image of 200 x 100 whose sprite is the middle quarter (uv 0.25 to 0.75) of its texture.</summary>
    private Image MakeImage(Vector2 pivot)
    {
        var so = new SceneObject("image", typeof(RectTransform));
        so.transform.SetParent(ui.Root.transform, false);
        var rt = ListScene.Rect(so);
        rt.sizeDelta = new Vector2(200, 100);
        rt.pivot = pivot;
        var image = so.AddComponent<Image>();
        image.sprite = Sprite.Create(new Texture2D(64, 64), new Rect(16, 16, 32, 32), new Vector2(0.5f, 0.5f), 100f, Vector4.zero);
        image.color = new Color(1f, 0.5f, 0f, 1f);
        return image;
    }

    /// <summary>
    /// Calls the modifier directly, with no frame or canvas rebuild between setting a field and
    /// reading the mesh. If the seeded vertex survived, every vertex count would be one too high
    /// and index 0 would not be the centre.
    /// </summary>
    private static VertexHelper Mesh(IMeshModifier modifier)
    {
        var vh = new VertexHelper();
        vh.AddVert(Vector3.zero, default, Vector2.zero); // the image's own mesh, which a modifier throws away
        modifier.ModifyMesh(vh);
        return vh;
    }

    private static UIVertex Vertex(VertexHelper vh, int i)
    {
        var v = default(UIVertex);
        vh.PopulateUIVertex(ref v, i);
        return v;
    }

    [Fact]
    public void Five_values_of_one_make_a_regular_pentagon_from_the_top_spoke_with_the_sprite_stretched_over_the_rect()
    {
        var image = MakeImage(new Vector2(0.5f, 0.5f));
        var helper = image.sceneObject.AddComponent<AbilityImageHelper>();
        helper.SetAbilities([1f, 1f, 1f, 1f, 1f]);
        var vh = Mesh(helper);
        // One centre vertex and five spokes make 6 vertices, and five triangles make 15 indices.
        // The spoke length for a value of 1 is half the width, 100, even though half the height is
        // only 50.
        Assert.Equal((6, 15), (vh.currentVertCount, vh.currentIndexCount));
        Assert.Equal(0f, Vertex(vh, 1).position.x, 3);
        Assert.Equal(100f, Vertex(vh, 1).position.y, 3);
        for (int i = 1; i <= 5; i++)
            Assert.Equal(100f, ((Vector2)Vertex(vh, i).position).magnitude, 3);
        // Counter-clockwise: the second spoke leans left.
        Assert.True(Vertex(vh, 2).position.x < 0f);
        // The sprite spans 0.5 of v over 100 units, which is 0.005 per unit. The tip is 100 above
        // the centre, so v is 0.5 + 100 × 0.005 = 1, beyond the sprite's own top edge at 0.75.
        var top = Vertex(vh, 1);
        Assert.Equal(0.5f, top.uv0.x, 3);
        Assert.Equal(1f, top.uv0.y, 3); // v scale 0.5 over a height of 100: the spoke reaches past the sprite's top
        Assert.Equal(new Color32(255, 128, 0, 255), top.color);
        Assert.Equal((Vector2.zero, Vector3.zero, Vector4.zero), (top.uv1, top.normal, top.tangent));
    }

    [Fact]
    public void The_polygon_centre_follows_the_pivot_and_bad_indices_or_short_arrays_change_nothing()
    {
        var image = MakeImage(Vector2.zero);
        var helper = image.sceneObject.AddComponent<AbilityImageHelper>();
        helper.SetAbilities([1f, 0f, 0f, 0f]); // fewer than five: ignored
        helper.SetAbility(5, 1f);
        // Only this call takes effect: indices run from 0 to 4, so 5 is ignored. With the pivot at
        // the lower left corner the centre is (100, 50), and half of the radius 100 lifts the
        // first spoke to y = 100. The second ability is still 0, so its vertex falls on the
        // centre.
        helper.SetAbility(0, 0.5f);
        var vh = Mesh(helper);
        Assert.Equal(new Vector3(100, 50, 0), Vertex(vh, 0).position);
        Assert.Equal(100f, Vertex(vh, 1).position.x, 3);
        Assert.Equal(100f, Vertex(vh, 1).position.y, 3);
        Assert.Equal(new Vector3(100, 50, 0), Vertex(vh, 2).position);
    }

    [Fact]
    public void A_raised_default_count_fails_on_older_components_after_the_values_that_fit()
    {
        var image = MakeImage(new Vector2(0.5f, 0.5f));
        var older = image.sceneObject.AddComponent<AbilityImageHelper>();
        // The default count is static and sizes only components created afterwards. The older one
        // keeps five slots, takes five values and throws on the sixth, so the finally block must
        // restore 5 or later tests would build hexagons.
        AbilityImageHelper.SetDefaultAbilityCount(6);
        try
        {
            Assert.Throws<IndexOutOfRangeException>(() => older.SetAbilities([1f, 1f, 1f, 1f, 1f, 1f]));
            Assert.Equal([1f, 1f, 1f, 1f, 1f], older.Abilities);
            var newer = MakeImage(new Vector2(0.5f, 0.5f)).sceneObject.AddComponent<AbilityImageHelper>();
            newer.SetAbilities([1f, 1f, 1f, 1f, 1f, 1f]);
            Assert.Equal(7, Mesh(newer).currentVertCount);
        }
        finally
        {
            AbilityImageHelper.SetDefaultAbilityCount(5);
        }
    }

    [Theory]
    [InlineData(1f, 30, false, 31, 30)]   // a closed 30-gon
    [InlineData(0.5f, 30, false, 16, 14)] // 15 arc vertices over 14 steps, open
    [InlineData(0.99f, 30, false, 30, 28)]
    [InlineData(0.03f, 30, false, 1, 0)]  // the centre alone
    [InlineData(0.2f, 30, true, 19, 18)]  // half disc of 16 arc vertices and the two top corners; the fill is ignored
    [InlineData(1f, 9, true, 8, 7)]       // 5 arc vertices over 160 degrees
    public void Circle_meshes_have_the_vertices_and_triangles_of_their_sector(float fill, int steps, bool topRect, int vertices, int triangles)
    {
        var image = MakeImage(new Vector2(0.5f, 0.5f));
        var circle = image.sceneObject.AddComponent<CircleImage>();
        circle.fillPercent = fill;
        circle.segements = steps;
        circle.IsTopRect = topRect;
        var vh = Mesh(circle);
        // The arc has fill × steps vertices, rounded down: 0.99 × 30 = 29.7 gives 29, and with the
        // centre 30. An open fan has one triangle fewer than arc vertices, here 28, while a full
        // one closes and has as many. With the top rectangle the arc has steps / 2 + 1 vertices in
        // whole numbers, so 9 steps give 5, and the fan closes round the two corners: 5 + 2 = 7
        // triangles.
        Assert.Equal((vertices, triangles * 3), (vh.currentVertCount, vh.currentIndexCount));
        if (vertices > 1)
        {
            // The arc starts at the rightmost point, radius half the width, where the sprite's right edge is.
            Assert.Equal(new Vector3(100, 0, 0), Vertex(vh, 1).position);
            Assert.Equal(new Vector2(0.75f, 0.5f), Vertex(vh, 1).uv0);
            // Clockwise: the next arc vertex lies below.
            Assert.True(Vertex(vh, 2).position.y < 0f);
        }
        // The corners are the last two vertices, left before right. They lie one radius, 100,
        // above the centre, which is higher than the rectangle's own top at 50.
        if (topRect)
            Assert.Equal((new Vector3(-100, 100, 0), new Vector3(100, 100, 0)), (Vertex(vh, vertices - 2).position, Vertex(vh, vertices - 1).position));
    }

    [Fact]
    public void An_invisible_click_area_takes_taps_over_its_rect_and_draws_nothing()
    {
        var so = new SceneObject("catcher", typeof(RectTransform));
        so.transform.SetParent(ui.Root.transform, false);
        var rt = ListScene.Rect(so);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(100, 100);
        rt.position = new Vector3(50, 50, 0);
        var graphic = so.AddComponent<VeskFramework.NonDrawingGraphic>();
        var emptyObject = new SceneObject("empty", typeof(RectTransform));
        emptyObject.transform.SetParent(ui.Root.transform, false);
        // Anchors and position are left at their defaults, so this area sits in the middle of the
        // 1280 × 720 canvas. That is why it is probed at (640, 360), well away from the catcher,
        // which covers 50 to 150 on both axes.
        ListScene.Rect(emptyObject).sizeDelta = new Vector2(100, 100);
        var empty = emptyObject.AddComponent<Empty4Raycast>();
        ui.Step(2);
        // A colour change gives the graphic a reason to rebuild and the next step gives it a frame
        // to do so. Its mesh must still be empty afterwards.
        graphic.color = Color.red;
        ui.Step();
        var hits = new List<RaycastResult>();
        GraphicRaycaster.RaycastAll(new Vector2(100, 100), hits);
        Assert.Contains(hits, h => h.sceneObject == so);
        Assert.Equal(0, graphic.canvasRenderer.vertexCountInMesh);
        Assert.Equal(0, empty.canvasRenderer.vertexCountInMesh);
        Assert.Contains(UIHits(new Vector2(640, 360)), h => h == emptyObject);
    }

    private static IEnumerable<SceneObject?> UIHits(Vector2 point)
    {
        var hits = new List<RaycastResult>();
        GraphicRaycaster.RaycastAll(point, hits);
        return hits.Select(h => h.sceneObject);
    }
}
