using TarnEngine;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// Squeezes its graphic's mesh into a trapezoid over a reference rectangle: x is scaled about the
/// rectangle's vertical centre line from <see cref="TopScale"/> at its top to <see cref="BottomScale"/>
/// at its bottom, y about its bottom edge by <see cref="HeightScale"/>.
/// </summary>
public class UITrapezoid : BaseMeshEffect
{
    [SerializeField]
    public float TopScale { get; set; } = 1f;

    [SerializeField]
    public float BottomScale { get; set; } = 1f;

    [SerializeField]
    public float HeightScale { get; set; } = 1f;

    /// <summary>The reference rectangle; nothing is distorted without one.</summary>
    [SerializeField]
    public RectTransform? ViewRT { get; set; }

    public void SetVerticesDirty() => MarkDirty();

    protected override void OnEnable() => MarkDirty();

    protected override void OnDisable()
    {
        MarkDirty();
        ViewRT = null;
    }

    public override void ModifyMesh(VertexHelper verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        var view = ViewRT;
        if (!IsActive() || view is null || !view || rectTransform is not { } own)
            return;
        var r = view.rect;
        var min = new Vector3(r.x, r.y, 0f);
        var max = new Vector3(r.x + r.width, r.y + r.height, 0f);
        if (!ReferenceEquals(view, own))
        {
            min = own.InverseTransformPoint(view.TransformPoint(min));
            max = own.InverseTransformPoint(view.TransformPoint(max));
        }
        var cx = (min.x + max.x) * 0.5f;
        var top = max.y;
        var bottom = min.y;
        var v = default(UIVertex);
        for (var i = 0; i < verts.currentVertCount; i++)
        {
            verts.PopulateUIVertex(ref v, i);
            var t = Mathf.Clamp01((v.position.y - top) / (bottom - top));
            var s = MathF.Max(0f, TopScale + (BottomScale - TopScale) * t);
            v.position.x = cx + (v.position.x - cx) * s;
            v.position.y = bottom + (v.position.y - bottom) * HeightScale;
            verts.SetUIVertex(v, i);
        }
    }
}
