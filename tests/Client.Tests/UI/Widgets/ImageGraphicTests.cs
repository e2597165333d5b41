/*
 * Checks the meshes, fill state, hit tests and sizes of MaskableImage, VeskImage and
 * MaskImageHelper without rendering. Make puts an image of a given size and pivot under the
 * ListScene root, and the probe classes open the protected OnPopulateMesh through Build so that
 * tests can read vertices with V. HalfClearSprite supplies the texture that the mask and alpha
 * tests calculate with. In the quads read here, vertex 0 is the lower left corner and vertex 2 the
 * upper right.
 */
using TarnEngine;
using TarnEngine.UI;
using VeskFramework;
using Image = TarnEngine.UI.Image;

namespace Client.Tests.UI.Widgets;

public sealed class ImageGraphicTests : IDisposable
{
    private readonly ListScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Subclassing is what gives access to the protected OnPopulateMesh. Each Build fills a new
    /// VertexHelper, so two builds of one image can be compared without vertices piling up.
    /// </summary>
    private sealed class ProbeMaskable : MaskableImage
    {
        public VertexHelper Build()
        {
            var vh = new VertexHelper();
            OnPopulateMesh(vh);
            return vh;
        }
    }

    private sealed class ProbeVesk : VeskImage
    {
        public VertexHelper Build()
        {
            var vh = new VertexHelper();
            OnPopulateMesh(vh);
            return vh;
        }
    }

    /// <summary>
    /// Vertex positions are measured from the pivot: with a zero pivot a 100 x 100 image spans
    /// 0..100, with a pivot x of 0.5 it spans -50..50.
    /// </summary>
    private T Make<T>(Vector2 size, Vector2 pivot) where T : Component
    {
        var so = new SceneObject("image", typeof(RectTransform));
        so.transform.SetParent(ui.Root.transform, false);
        var rt = ListScene.Rect(so);
        rt.sizeDelta = size;
        rt.pivot = pivot;
        return so.AddComponent<T>();
    }

    /// <summary>The middle quarter (pixels 16..48) of a 64 x 64 texture; the left half of the texture is transparent.</summary>
    private static Sprite HalfClearSprite(Vector4 border = default)
    {
        var tex = new Texture2D(64, 64);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
                tex.SetPixel(x, y, x < 32 ? new Color(1, 1, 1, 0) : Color.white);
        }
        tex.Apply();
        // The rectangle gives texture coordinates 16 / 64 = 0.25 to 48 / 64 = 0.75. Texture
        // columns 16..31, the sprite's own left half, are clear and 32..47 are opaque. The border
        // is in the order left, bottom, right, top.
        return Sprite.Create(tex, new Rect(16, 16, 32, 32), new Vector2(0.5f, 0.5f), 100f, border);
    }

    /// <summary>
    /// PopulateUIVertex fills a struct passed by reference, so this returns a copy and changing it
    /// leaves the mesh alone.
    /// </summary>
    private static UIVertex V(VertexHelper vh, int i)
    {
        var v = default(UIVertex);
        vh.PopulateUIVertex(ref v, i);
        return v;
    }

    /// <summary>
    /// With a centre pivot the lower left corner is at (-100, -50), or -0.5 of the size; taking off
    /// the pivot of 0.5 gives -1. The upper right corner is 0.5 - 0.5 = 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, -1f, -1f, 0f, 0f)] // the pivot is subtracted, in whole rect sizes
    public void The_simple_maskable_image_carries_each_vertex_place_in_the_rect_from_the_pivot(float px, float py, float u0, float v0, float u2, float v2)
    {
        var image = Make<ProbeMaskable>(new Vector2(200, 100), new Vector2(px, py));
        image.sprite = HalfClearSprite();
        var vh = image.Build();
        Assert.Equal((4, 6), (vh.currentVertCount, vh.currentIndexCount));
        Assert.Equal(new Vector2(u0, v0), V(vh, 0).uv1);
        Assert.Equal(new Vector2(u2, v2), V(vh, 2).uv1);
        // The first set still holds the sprite's place in the texture, independent of the pivot.
        Assert.Equal((new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f)), (V(vh, 0).uv0, V(vh, 2).uv0));
        Assert.Equal((VertexHelper.DefaultNormal, VertexHelper.DefaultTangent), (V(vh, 1).normal, V(vh, 1).tangent));
    }

    [Fact]
    public void Sliced_without_a_border_is_the_simple_kind_with_the_second_set_and_bordered_kinds_have_none()
    {
        var image = Make<ProbeMaskable>(new Vector2(100, 100), Vector2.zero);
        image.sprite = HalfClearSprite();
        image.type = Image.Type.Sliced;
        // Sprite and rectangle are both square, so keeping the aspect does not move the corners.
        image.preserveAspect = true;
        var plain = image.Build();
        Assert.Equal(4, plain.currentVertCount);
        Assert.Equal(Vector2.one, V(plain, 2).uv1);

        image.sprite = HalfClearSprite(new Vector4(4, 4, 4, 4));
        var sliced = image.Build();
        // Nine patches of four vertices each make 36.
        Assert.Equal(36, sliced.currentVertCount);
        for (var i = 0; i < sliced.currentVertCount; i++)
            Assert.Equal(Vector2.zero, V(sliced, i).uv1);
    }

    [Fact]
    public void The_mask_helper_maps_uv0_into_the_sprite_rect_and_without_a_sprite_leaves_the_mesh_alone()
    {
        var image = Make<Image>(new Vector2(100, 100), Vector2.zero);
        image.sprite = HalfClearSprite();
        var helper = image.sceneObject.AddComponent<MaskImageHelper>();
        var vh = new VertexHelper();
        // The sprite covers 0.25..0.75, so a coordinate maps to (uv - 0.25) / 0.5: 0.25 gives 0,
        // 0.5 gives 0.5 and 0.75 gives 1.
        vh.AddVert(Vector3.zero, default, new Vector2(0.25f, 0.25f));
        vh.AddVert(Vector3.zero, default, new Vector2(0.5f, 0.75f));
        helper.ModifyMesh(vh);
        Assert.Equal(Vector2.zero, V(vh, 0).uv1);
        Assert.Equal(new Vector2(0.5f, 1f), V(vh, 1).uv1);

        image.sprite = null; // no texture rectangle: the mesh is left as it is
        helper.ModifyMesh(vh);
        Assert.Equal(new Vector2(0.5f, 1f), V(vh, 1).uv1);
    }

    [Fact]
    public void Vesk_image_setters_clamp_reset_and_mark_only_on_change_and_the_template_fix_up_repairs_origins()
    {
        var image = Make<ProbeVesk>(new Vector2(100, 100), Vector2.zero);
        image.fillMethod = VeskImage.FillMethod.Radial180;
        image.fillOrigin = 3;
        // Assigning the method it already has must keep origin 3; a different method resets the
        // origin to 0, since origins mean something else for each method.
        image.fillMethod = VeskImage.FillMethod.Radial180;
        Assert.Equal(3, image.fillOrigin);
        image.fillMethod = VeskImage.FillMethod.Radial90;
        Assert.Equal(0, image.fillOrigin);
        image.fillAmount = 1.5f;
        Assert.Equal(1f, image.fillAmount);
        image.fillAmount = -0.2f;
        Assert.Equal(0f, image.fillAmount);

        // The step rebuilds the image and clears the dirty flag. The amount is already 0, so
        // setting 0 again must not ask for another rebuild.
        ui.Step();
        Assert.False(image.isVerticesDirty);
        image.fillAmount = 0f;
        Assert.False(image.isVerticesDirty);

        // The valid range depends on the method: 2 is too large for a horizontal fill, while 3 is
        // allowed for Radial180. Origins outside the range, negative ones included, become 0.
        foreach (var (method, origin, expected) in new[]
        {
            (VeskImage.FillMethod.Horizontal, 2, 0),
            (VeskImage.FillMethod.Radial180, 3, 3),
            (VeskImage.FillMethod.Radial360, -1, 0),
            (VeskImage.FillMethod.Radial90, 4, 0),
        })
        {
            // Writing the fields directly skips the setters, as loading a template does, so
            // OnAfterDeserialize has to repair the values; the amount of 7 is clamped to 1.
            image.m_FillMethod = method;
            image.m_FillOrigin = origin;
            image.m_FillAmount = 7f;
            image.OnAfterDeserialize();
            Assert.Equal((expected, 1f), (image.fillOrigin, image.fillAmount));
        }
    }

    /// <summary>
    /// Each row gives the lower left and upper right corners that remain of a 100 x 100 image:
    /// filled from the right by half, it keeps x 50..100 at full height.
    /// </summary>
    [Theory]
    [InlineData(VeskImage.FillMethod.Horizontal, (int)VeskImage.OriginHorizontal.Left, 0f, 0f, 50f, 100f)]
    [InlineData(VeskImage.FillMethod.Horizontal, (int)VeskImage.OriginHorizontal.Right, 50f, 0f, 100f, 100f)]
    [InlineData(VeskImage.FillMethod.Vertical, (int)VeskImage.OriginVertical.Bottom, 0f, 0f, 100f, 50f)]
    [InlineData(VeskImage.FillMethod.Vertical, (int)VeskImage.OriginVertical.Top, 0f, 50f, 100f, 100f)]
    public void A_half_linear_fill_keeps_the_edge_its_origin_names(VeskImage.FillMethod method, int origin, float x0, float y0, float x1, float y1)
    {
        var image = Make<ProbeVesk>(new Vector2(100, 100), Vector2.zero);
        image.sprite = Sprite.Create(new Texture2D(100, 100), new Rect(0, 0, 100, 100), Vector2.zero);
        image.type = VeskImage.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = 0.5f;
        var vh = image.Build();
        Assert.Equal(new Vector3(x0, y0, 0), V(vh, 0).position);
        Assert.Equal(new Vector3(x1, y1, 0), V(vh, 2).position);
    }

    [Fact]
    public void The_template_fix_up_keeps_the_last_corner_each_radial_fill_names_and_repairs_one_past_it()
    {
        var image = Make<ProbeVesk>(new Vector2(100, 100), Vector2.zero);
        // The last origins come from the enums, so the test follows the named corners and not bare
        // numbers. One past the last goes to 0 and is not clamped back to the last.
        foreach (var (method, last) in new[]
        {
            (VeskImage.FillMethod.Radial90, (int)VeskImage.Origin90.BottomRight),
            (VeskImage.FillMethod.Radial180, (int)VeskImage.Origin180.Right),
            (VeskImage.FillMethod.Radial360, (int)VeskImage.Origin360.Left),
        })
        {
            image.m_FillMethod = method;
            image.m_FillOrigin = last;
            image.OnAfterDeserialize();
            Assert.Equal(last, image.fillOrigin);
            image.m_FillOrigin = last + 1;
            image.OnAfterDeserialize();
            Assert.Equal(0, image.fillOrigin);
        }
    }

    [Fact]
    public void Vesk_image_simple_kind_has_no_second_set_and_preserve_aspect_places_the_sprite_by_the_pivot()
    {
        // The 200 x 100 sprite is limited by the width of 100 and so becomes 50 high. The pivot's
        // y of 0 keeps it on the bottom edge, and its x of 0.5 gives -50..50.
        var image = Make<ProbeVesk>(new Vector2(100, 100), new Vector2(0.5f, 0f));
        image.sprite = Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100), Vector2.zero);
        image.preserveAspect = true;
        var vh = image.Build();
        Assert.Equal(new Vector3(-50, 0, 0), V(vh, 0).position);
        Assert.Equal(new Vector3(50, 50, 0), V(vh, 2).position);
        Assert.Equal(Vector2.zero, V(vh, 2).uv1);
    }

    [Fact]
    public void The_alpha_threshold_refuses_transparent_sprite_pixels_and_one_accepts_without_sampling()
    {
        var image = Make<VeskImage>(new Vector2(100, 100), Vector2.zero);
        // With a zero pivot the image now covers 100..200 on both axes.
        ListScene.Rect(image.sceneObject).position = new Vector3(100, 100, 0);
        image.sprite = HalfClearSprite();
        // The threshold still has its default here, so even a point over clear pixels is accepted.
        Assert.True(image.IsRaycastLocationValid(new Vector2(110, 150), null));
        image.eventAlphaThreshold = 0.5f;
        Assert.False(image.IsRaycastLocationValid(new Vector2(110, 150), null)); // left of the sprite: transparent
        // 190 is 0.9 of the way across, which is texture column 16 + 0.9 * 32 = 44.8, in the
        // opaque half; 110 falls on column 19.2, in the clear half.
        Assert.True(image.IsRaycastLocationValid(new Vector2(190, 150), null));
    }

    [Fact]
    public void A_sliced_image_maps_its_middle_to_the_middle_of_the_sprite_centre_and_tiles_wrap()
    {
        var image = Make<VeskImage>(new Vector2(64, 64), Vector2.zero);
        image.sprite = HalfClearSprite(new Vector4(6, 6, 6, 6));
        image.type = VeskImage.Type.Sliced;
        var r = new Rect(0, 0, 64, 64);
        // The stretched centre spans 6..58 in the rectangle, so 32 lies half-way, and half of the
        // sprite's 20-pixel centre plus 6 is 16.
        Assert.Equal(new Vector2(16, 16), image.MapCoordinate(new Vector2(32, 32), r)); // centre region 6..26
        Assert.Equal(new Vector2(2, 2), image.MapCoordinate(new Vector2(2, 2), r));     // inside the near border
        // Far borders are measured from the far edge: 64 - 62 = 2, and 32 - 2 = 30.
        Assert.Equal(new Vector2(30, 30), image.MapCoordinate(new Vector2(62, 62), r)); // inside the far border
        image.type = VeskImage.Type.Tiled;
        // 34 wrapped by 20 is 14, and 14 + 6 = 20.
        Assert.Equal(new Vector2(20, 20), image.MapCoordinate(new Vector2(40, 40), r)); // (40 - 6) wrapped into a 20-pixel centre, plus 6
    }

    [Fact]
    public void Preferred_size_of_a_sliced_image_is_its_borders_and_the_override_sprite_keeps_the_sprite_scale()
    {
        var image = Make<VeskImage>(new Vector2(100, 100), Vector2.zero);
        image.sprite = Sprite.Create(new Texture2D(64, 64), new Rect(0, 0, 64, 64), Vector2.zero, 100f, new Vector4(10, 0, 12, 0));
        image.type = VeskImage.Type.Sliced;
        // The left and right borders, 10 + 12, make the width; the sprite's own 64 pixels do not
        // count when sliced.
        Assert.Equal(22f, image.preferredWidth, 3);
        var over = Sprite.Create(new Texture2D(32, 32), new Rect(0, 0, 32, 32), Vector2.zero, 50f);
        image.overrideSprite = over;
        Assert.Same(over.texture, image.mainTexture);
        // The value comes from the sprite's 100 pixels per unit, not from the override's 50.
        Assert.Equal(1f, image.pixelsPerUnit);
        image.type = VeskImage.Type.Simple;
        image.SetNativeSize();
        // The size is the override's 32 pixels divided by that scale of 1; a scale taken from the
        // override would have changed it.
        Assert.Equal(new Vector2(32, 32), ListScene.Rect(image.sceneObject).sizeDelta);
    }
}
