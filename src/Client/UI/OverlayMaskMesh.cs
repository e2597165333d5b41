using TarnEngine;
using TarnEngine.Rendering;
using TarnEngine.UI;

namespace VeskFramework;

/// <summary>
/// Cuts the focus rectangle out of the guide's dimming layer: the graphic's quad becomes up to four
/// quads around the rectangle, so the highlighted control shows undimmed without any shader support.
/// The rectangle is centre x, centre y, half width, half height in viewport units, the values the
/// overlay's material gets as "_MaskRect"; half sizes of zero or less mean no hole.
/// </summary>
public sealed class OverlayMaskMesh : UIBehaviour, IMeshModifier
{
    private readonly Vector3[] corners = new Vector3[4];
    private Vector4 maskRectField;

    public Vector4 maskRect
    {
        get => maskRectField;
        set
        {
            if (maskRectField == value)
                return;
            maskRectField = value;
            Dirty();
        }
    }

    protected override void OnEnable() => Dirty();

    protected override void OnDisable() => Dirty();

    private void Dirty()
    {
        var g = GetComponent<Graphic>();
        if (g != null)
            g.SetVerticesDirty();
    }

    public void ModifyMesh(VertexHelper verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (verts.currentVertCount == 0 || maskRectField.z <= 0f || maskRectField.w <= 0f || rectTransform is not { } rt)
            return;

        // The layer's own quad gives the outer edge, the colour and the uv span the cut quads keep.
        var v = default(UIVertex);
        verts.PopulateUIVertex(ref v, 0);
        var template = v;
        Vector2 pMin = new(v.position.x, v.position.y), pMax = pMin, uvMin = v.uv0, uvMax = v.uv0;
        for (var i = 1; i < verts.currentVertCount; i++)
        {
            verts.PopulateUIVertex(ref v, i);
            pMin = Vector2.Min(pMin, new Vector2(v.position.x, v.position.y));
            pMax = Vector2.Max(pMax, new Vector2(v.position.x, v.position.y));
            uvMin = Vector2.Min(uvMin, v.uv0);
            uvMax = Vector2.Max(uvMax, v.uv0);
        }

        var hole = HoleInLocalSpace(rt);
        var hMin = Vector2.Max(pMin, new Vector2(hole.xMin, hole.yMin));
        var hMax = Vector2.Min(pMax, new Vector2(hole.xMax, hole.yMax));
        if (hMin.x >= hMax.x || hMin.y >= hMax.y)
            return; // the rectangle misses the layer: all of it stays dimmed

        verts.Clear();
        void Quad(float x0, float y0, float x1, float y1)
        {
            if (x0 >= x1 || y0 >= y1)
                return;
            var start = verts.currentVertCount;
            Corner(x0, y0);
            Corner(x0, y1);
            Corner(x1, y1);
            Corner(x1, y0);
            verts.AddTriangle(start, start + 1, start + 2);
            verts.AddTriangle(start + 2, start + 3, start);
        }
        void Corner(float x, float y)
        {
            var c = template;
            c.position = new Vector3(x, y, template.position.z);
            c.uv0 = new Vector2(
                Mathf.Lerp(uvMin.x, uvMax.x, Fraction(x, pMin.x, pMax.x)),
                Mathf.Lerp(uvMin.y, uvMax.y, Fraction(y, pMin.y, pMax.y)));
            verts.AddVert(c);
        }
        Quad(pMin.x, pMin.y, pMax.x, hMin.y); // below
        Quad(pMin.x, hMax.y, pMax.x, pMax.y); // above
        Quad(pMin.x, hMin.y, hMin.x, hMax.y); // left
        Quad(hMax.x, hMin.y, pMax.x, hMax.y); // right
    }

    private static float Fraction(float x, float min, float max) => max > min ? (x - min) / (max - min) : 0f;

    /// <summary>
    /// The rectangle in the layer's local space. Viewport units come from the camera of the first canvas
    /// at or above the layer, as the focus rectangle was measured; without one the layer's rect stands
    /// for the view.
    /// </summary>
    private Rect HoleInLocalSpace(RectTransform rt)
    {
        var r = rt.rect;
        Vector2 v0 = Vector2.zero, v1 = Vector2.one;
        var canvas = sceneObject.GetComponentInParent<Canvas>(true);
        if (canvas != null && canvas.worldCamera is Camera cam)
        {
            rt.GetWorldCorners(corners);
            var a = cam.WorldToViewportPoint(corners[0]);
            var b = cam.WorldToViewportPoint(corners[2]);
            if (a.x != b.x && a.y != b.y)
            {
                v0 = new Vector2(a.x, a.y);
                v1 = new Vector2(b.x, b.y);
            }
        }
        float X(float vx) => r.xMin + (vx - v0.x) / (v1.x - v0.x) * r.width;
        float Y(float vy) => r.yMin + (vy - v0.y) / (v1.y - v0.y) * r.height;
        var m = maskRectField;
        float x0 = X(m.x - m.z), x1 = X(m.x + m.z), y0 = Y(m.y - m.w), y1 = Y(m.y + m.w);
        return Rect.MinMaxRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
