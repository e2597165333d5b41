using TarnEngine;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// Drives every <see cref="UITrapezoid"/> below it with its own three values over its own rectangle, so
/// one animated set of values tilts the whole panel. Values reach the children in frames where they changed.
/// </summary>
public class UITrapezoidGroup : ScriptBehaviour
{
    [SerializeField]
    public float TopScale { get; set; } = 1f;

    [SerializeField]
    public float BottomScale { get; set; } = 1f;

    [SerializeField]
    public float HeightScale { get; set; } = 1f;

    public float _TopScale { get; private set; }

    public float _BottomScale { get; private set; }

    public float _HeightScale { get; private set; }

    public UITrapezoid[]? trapezoids { get; private set; }

    public Graphic?[]? trapezoidGraphics { get; private set; }

    protected override void OnEnable()
    {
        UpdateParams();
        trapezoids = GetComponentsInChildren<UITrapezoid>(true);
        CacheTrapezoidGraphics();
        // Disabling the group disabled its children; enabling it must bring them back with its values.
        PushToChildren();
    }

    protected override void OnDisable()
    {
        if (trapezoids is null)
            return;
        foreach (var t in trapezoids)
        {
            if (t is not null && t)
                t.enabled = false;
        }
    }

    protected override void Update() => UpdateChildren();

    public void CacheTrapezoidGraphics()
    {
        trapezoidGraphics = null;
        if (trapezoids is null)
            return;
        var graphics = new Graphic?[trapezoids.Length];
        var own = rectTransform;
        for (var i = 0; i < trapezoids.Length; i++)
        {
            trapezoids[i].ViewRT = own;
            graphics[i] = trapezoids[i].GetComponent<Graphic>();
        }
        trapezoidGraphics = graphics;
    }

    /// <summary>Whether a value changed since the last check; the current values are remembered either way.</summary>
    public bool UpdateParams()
    {
        var changed = TopScale != _TopScale || BottomScale != _BottomScale || HeightScale != _HeightScale;
        _TopScale = TopScale;
        _BottomScale = BottomScale;
        _HeightScale = HeightScale;
        return changed;
    }

    public void UpdateChildren()
    {
        if (UpdateParams())
            PushToChildren();
    }

    private RectTransform? rectTransform => transform as RectTransform;

    private void PushToChildren()
    {
        var own = rectTransform;
        if (own is null || own.rect.width < 1f || own.rect.height < 1f || trapezoids is null || trapezoids.Length == 0)
            return;
        for (var i = 0; i < trapezoids.Length; i++)
        {
            var t = trapezoids[i];
            if (t is null || !t)
                continue;
            t.enabled = true;
            t.ViewRT = own;
            t.TopScale = TopScale;
            t.BottomScale = BottomScale;
            t.HeightScale = HeightScale;
            var g = trapezoidGraphics?[i];
            if (g is not null && g)
                g.SetVerticesDirty();
        }
    }
}
