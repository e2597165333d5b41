/*
 * Checks a mesh effect that bends graphics into a trapezoid, the group that drives it for child
 * objects, and the batching controls that draw through one material per canvas. The distortion is
 * tested on hand-made vertices passed straight to `ModifyMesh`. The group test follows values from
 * UITrapezoidGroup into its child's UITrapezoid, and the batching test follows a sprite from
 * BatchImage into the material owned by BatchCanvas.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;
using Image = TarnEngine.UI.Image;

namespace Client.Tests.UI.Widgets;

public sealed class TrapezoidAndBatchTests : IDisposable
{
    private readonly ListScene ui = new();

    public void Dispose() => ui.Dispose();

    private SceneObject Child(string name, SceneObject parent, Vector2 size)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.transform.SetParent(parent.transform, false);
        ListScene.Rect(so).sizeDelta = size;
        return so;
    }

    private static UIVertex V(VertexHelper vh, int i)
    {
        // The helper fills a struct passed by reference, so a local is needed to receive the
        // vertex.
        var v = default(UIVertex);
        vh.PopulateUIVertex(ref v, i);
        return v;
    }

    /// <summary>Vertices on the top edge, the bottom edge and above the top, each 100 right of the centre line of a 400 x 200 rect.</summary>
    private static VertexHelper Edges()
    {
        // Insertion order matters: vertex i is compared with entries 2i and 2i + 1 of a
        // `Distortions` row.
        var vh = new VertexHelper();
        vh.AddVert(new Vector3(100, 100, 0), default, Vector2.zero);
        vh.AddVert(new Vector3(100, -100, 0), default, Vector2.zero);
        vh.AddVert(new Vector3(100, 150, 0), default, Vector2.zero);
        vh.AddVert(new Vector3(100, 0, 0), default, Vector2.zero);
        return vh;
    }

    /// <summary>
    /// The x factor runs from the bottom scale to the top scale with height. With top 0.5 and
    /// bottom 1 the middle gets 0.75, so 100 becomes 75; above the top edge the factor stays at 0.5
    /// and gives 50. The floor at zero comes after this blending: top -1 and bottom 1 blend to 0 in
    /// the middle, whereas flooring the top first would give 0.5 and an x of 50.
    /// </summary>
    public static TheoryData<float, float, float, float[]> Distortions => new()
    {
        // top, bottom, height scale; then x, y of the top, bottom, above-top and middle vertices
        { 1f, 1f, 1f, [100, 100, 100, -100, 100, 150, 100, 0] },
        { 0.5f, 1f, 1f, [50, 100, 100, -100, 50, 150, 75, 0] },
        { -1f, 1f, 1f, [0, 100, 100, -100, 0, 150, 0, 0] },   // negative scales collapse onto the centre line
        { 1f, 1f, 0.5f, [100, 0, 100, -100, 100, 25, 100, -50] },
    };

    /// <summary>
    /// Height is measured from the bottom edge at -100. With a scale of 0.5 the vertex at 150 is
    /// 250 above it, so it moves to -100 + 125 = 25, and the middle one to -50.
    /// </summary>
    [Theory]
    [MemberData(nameof(Distortions))]
    public void The_trapezoid_scales_x_from_top_to_bottom_about_the_centre_line_and_y_about_the_bottom(float top, float bottom, float height, float[] expected)
    {
        var so = Child("panel", ui.Root, new Vector2(400, 200));
        // The panel serves as its own ViewRT, so the centre line and the bottom edge are those of
        // its 400 x 200 rect.
        var t = so.AddComponent<UITrapezoid>();
        (t.TopScale, t.BottomScale, t.HeightScale, t.ViewRT) = (top, bottom, height, ListScene.Rect(so));
        var vh = Edges();
        t.ModifyMesh(vh);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i * 2], V(vh, i).position.x, 3);
            Assert.Equal(expected[i * 2 + 1], V(vh, i).position.y, 3);
        }
    }

    [Fact]
    public void The_group_pushes_only_changed_values_and_after_a_disable_and_enable_its_children_work_again()
    {
        var panel = Child("panel", ui.Root, new Vector2(400, 200));
        var group = panel.AddComponent<UITrapezoidGroup>();
        var item = Child("item", panel, new Vector2(100, 100));
        var image = item.AddComponent<Image>();
        var child = item.AddComponent<UITrapezoid>();
        // The panel is switched off and on once the child exists, so the group enables with it
        // already there.
        panel.SetActive(false);
        panel.SetActive(true);
        ui.Step();

        group.HeightScale = 0.5f;
        group.UpdateChildren();
        Assert.Equal((1f, 1f, 0.5f), (child.TopScale, child.BottomScale, child.HeightScale));
        // New scales change nothing on screen until the mesh is rebuilt, so the push has to mark
        // the image dirty.
        Assert.True(image.isVerticesDirty);
        ui.Step();
        child.HeightScale = 2f; // a frame without a change in the group pushes nothing
        ui.Step();
        Assert.Equal(2f, child.HeightScale);

        group.enabled = false;
        Assert.False(child.enabled);
        Assert.Null(child.ViewRT);
        group.enabled = true;
        Assert.True(child.enabled);
        Assert.Same(panel.transform, child.ViewRT);
        // The child was set to 2 by hand; enabling pushes the group's 0.5 again although the
        // group's own value has not changed.
        Assert.Equal(0.5f, child.HeightScale);
    }

    [Fact]
    public void A_group_narrower_than_one_unit_changes_nothing()
    {
        // At a width of 0.5 the group must not push its 0.2, so the child keeps its default of 1.
        var panel = Child("panel", ui.Root, new Vector2(0.5f, 200));
        var group = panel.AddComponent<UITrapezoidGroup>();
        var child = Child("item", panel, new Vector2(10, 10)).AddComponent<UITrapezoid>();
        group.TopScale = 0.2f;
        group.UpdateChildren();
        Assert.Equal(1f, child.TopScale);
    }

    /// <summary>
    /// Runs the image's mesh building into a fresh helper, so the vertices can be read without
    /// waiting for a canvas rebuild.
    /// </summary>
    private sealed class ProbeImage : BatchImage
    {
        public VertexHelper Build()
        {
            var vh = new VertexHelper();
            OnPopulateMesh(vh);
            return vh;
        }
    }

    [Fact]
    public void Batched_controls_share_the_canvas_material_and_white_texture_and_mark_their_vertices()
    {
        var panel = Child("panel", ui.Root, new Vector2(400, 200));
        var canvas = panel.AddComponent<Canvas>();
        // The canvas starts with a channel of its own. The batch adds TexCoord1 beside it, and
        // when disabled takes back just that one.
        canvas.additionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord2;
        var batch = panel.AddComponent<BatchCanvas>();
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2, canvas.additionalShaderChannels);

        var image = Child("icon", panel, new Vector2(50, 50)).AddComponent<ProbeImage>();
        var sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), Vector2.zero);
        Assert.Same(batch.material, image.material);
        Assert.Same(Graphic.s_WhiteTexture, batch.material!.GetTexture("_ImageTex")); // no sprite yet
        image.sprite = sprite;
        Assert.Same(batch.material, image.material);
        // The sprite goes into a second slot of the shared material while the image's main texture
        // stays white. Icon and label thus keep the same material and texture, which is what lets
        // them batch.
        Assert.Same(sprite.texture, batch.material.GetTexture("_ImageTex"));
        Assert.Same(Graphic.s_WhiteTexture, image.mainTexture);
        var vh = image.Build();
        // Zero in uv1 is the mark that vertices built by an image carry.
        Assert.All(Enumerable.Range(0, vh.currentVertCount), i => Assert.Equal(Vector2.zero, V(vh, i).uv1));

        var text = Child("label", panel, new Vector2(100, 30)).AddComponent<BatchText>();
        Assert.Same(batch.material, text.material);
        Assert.Same(Graphic.s_WhiteTexture, text.mainTexture);

        var other = Child("other", ui.Root, new Vector2(10, 10)).AddComponent<BatchCanvas>();
        Assert.NotSame(batch.material, other.material);

        batch.enabled = false;
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord2, canvas.additionalShaderChannels);

        // With no BatchCanvas above it, the image falls back to its sprite's texture and a
        // material other than the batch's.
        var loose = Child("loose", ui.Root, new Vector2(50, 50)).AddComponent<ProbeImage>();
        loose.sprite = sprite;
        Assert.Same(sprite.texture, loose.mainTexture);
        Assert.NotSame(batch.material, loose.material);
    }
}
