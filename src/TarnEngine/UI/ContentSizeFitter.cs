/*
 * Resizes a rectangle to fit what its layout elements ask for, one axis at a time. Each setter and
 * lifecycle hook only marks the rectangle for a rebuild; the sizing happens later, when
 * SetLayoutHorizontal and SetLayoutVertical are called and pass their axis to Fit.
 */
namespace TarnEngine.UI;

/// <summary>Sizes its own rect to the minimum or preferred size of the layout elements on its object.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    private FitMode horizontalFitField;
    private FitMode verticalFitField;

    [SerializeField]
    public FitMode horizontalFit { get => horizontalFitField; set { horizontalFitField = value; SetDirty(); } }

    [SerializeField]
    public FitMode verticalFit { get => verticalFitField; set { verticalFitField = value; SetDirty(); } }

    public virtual void SetLayoutHorizontal() => Fit(0, horizontalFitField);

    public virtual void SetLayoutVertical() => Fit(1, verticalFitField);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || rectTransform is not { } rt)
            return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        var parentSize = rt.parent is RectTransform p ? p.rect.size[axis] : 0f;
        var sizeDelta = rt.sizeDelta;
        // The anchors already stretch the rectangle over part of its parent, so only the rest goes
        // into sizeDelta. For a size of 120 in a parent of 400 with anchors 0 to 0.5, that is 120
        // - 200 = -80.
        sizeDelta[axis] = size - parentSize * (rt.anchorMax[axis] - rt.anchorMin[axis]);
        if (rt.sizeDelta != sizeDelta)
            rt.sizeDelta = sizeDelta;
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        // Marks without SetDirty, whose IsActive check could drop the request during disabling.
        if (rectTransform is { } rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    private void SetDirty()
    {
        if (IsActive() && rectTransform is { } rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
