/*
 * Offers sizes set by hand to the layout code. LayoutUtility reads them when it merges the sizes
 * of a rect, and LayoutGroup leaves out a child whose enabled element has ignoreLayout set. The
 * values are plain stored numbers, so the two Calculate methods have nothing to do. Property
 * setters store the value and go through SetDirty, which asks LayoutRebuilder for a new layout.
 */
namespace TarnEngine.UI;

/// <summary>Overrides the layout sizes of its rect (values below 0 leave them to the other elements), or takes it out of layout.</summary>
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool ignoreLayoutField;
    /// <summary>
    /// Starts below 0 because LayoutUtility takes 0 as a real size.
    /// </summary>
    private float minWidthField = -1f;
    private float minHeightField = -1f;
    private float preferredWidthField = -1f;
    private float preferredHeightField = -1f;
    private float flexibleWidthField = -1f;
    private float flexibleHeightField = -1f;
    /// <summary>
    /// One above the default of LayoutGroup, so a size set here beats the one computed by a group
    /// on the same object.
    /// </summary>
    private int layoutPriorityField = 1;

    [SerializeField]
    public bool ignoreLayout { get => ignoreLayoutField; set { ignoreLayoutField = value; SetDirty(); } }

    [SerializeField]
    public float minWidth { get => minWidthField; set { minWidthField = value; SetDirty(); } }

    [SerializeField]
    public float minHeight { get => minHeightField; set { minHeightField = value; SetDirty(); } }

    [SerializeField]
    public float preferredWidth { get => preferredWidthField; set { preferredWidthField = value; SetDirty(); } }

    [SerializeField]
    public float preferredHeight { get => preferredHeightField; set { preferredHeightField = value; SetDirty(); } }

    [SerializeField]
    public float flexibleWidth { get => flexibleWidthField; set { flexibleWidthField = value; SetDirty(); } }

    [SerializeField]
    public float flexibleHeight { get => flexibleHeightField; set { flexibleHeightField = value; SetDirty(); } }

    [SerializeField]
    public int layoutPriority { get => layoutPriorityField; set { layoutPriorityField = value; SetDirty(); } }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable() => SetDirty();

    /// <summary>
    /// Marks the rect directly, because the IsActive test in SetDirty could drop the request during
    /// disabling.
    /// </summary>
    protected override void OnDisable()
    {
        if (rectTransform is { } rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    private void SetDirty()
    {
        if (IsActive() && rectTransform is { } rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
