/*
 * Shows a moving window of a long data list by binding a small set of cells again and again, while
 * one ScrollMovement holds the drag, velocity, bounds and scroll bar state. On a frame, LateUpdate
 * measures the bounds, gives UpdateItems the chance to change rows, then advances the movement and
 * reports the change. UpdateItems is the subclass's hook; FitEdge is the helper for it and reaches
 * the four row methods, which move cells between the content and the pool. Those methods keep
 * itemTypeStart and itemTypeEnd in step with the content's children, and the position estimates
 * depend on that. The total count has to be set before a refill, because the refill clamps its
 * start index against it.
 */
using System.Collections;
using Quarnel.UI;
using TarnEngine.EventSystems;
using TarnEngine.Lua;

namespace TarnEngine.UI;

/// <summary>
/// A scroll view over a long data list that keeps only the cells covering the view alive: cells leaving
/// the view go to a pool and come back bound to other data indices. The content's children, in sibling
/// order, show the indices <see cref="itemTypeStart"/> to <see cref="itemTypeEnd"/> - 1. Scripts own the
/// data: they bind cells in <see cref="onCellChanged"/> and, when it passes no cell, create one through
/// the window registry's loop-cell call, which leaves it in <see cref="tempNewCell"/>.
/// Movement follows the engine's scroll view, with cells added and recycled on every bounds update and a
/// normalised position estimated from the average cell size, since only a window of the data exists.
/// </summary>
[LuaClass]
public abstract class ScrollRectLoop : UIBehaviour, ICanvasElement, ILayoutElement, ILayoutGroup,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IScrollMovementOwner
{
    /// <summary>The normalised position.</summary>
    public class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    /// <summary>(data index, cell); a null cell asks the listener to create one for that index now.</summary>
    public class ScrollRectEvent2 : UIEvent<int, SceneObject?>
    {
    }

    /// <summary>
    /// A cell sits either here or in listCell: InstantiateNextItem moves it into use and
    /// ReturnObjectToPool moves it back. The last cell recycled is the first one reused.
    /// </summary>
    private readonly Stack<SceneObject> poolStack = new();
    private readonly List<SceneObject> listCell = [];
    /// <summary>
    /// Created once with this list passed in, and kept for the list's lifetime; most of the public
    /// scroll properties below read and write it directly, so no second copy of their values can
    /// drift.
    /// </summary>
    private readonly ScrollMovement move;
    private Transform? PoolRoot;
    /// <summary>
    /// Negative means not read yet; contentSpacing replaces it on first use.
    /// </summary>
    private float m_ContentSpacing = -1f;
    private GridLayoutGroup? m_GridLayout;
    /// <summary>
    /// Zero means not read yet; contentConstraintCount replaces it on first use, so a later change
    /// to the grid's constraint count is not picked up.
    /// </summary>
    private int m_ContentConstraintCount;
    /// <summary>
    /// A negative count means a list without bounds: the row methods then skip their range checks,
    /// and the normalised positions read 0 because no total length can be estimated.
    /// </summary>
    private int m_TotalCount;
    private float m_HorizontalScrollbarSpacing, m_VerticalScrollbarSpacing;
    /// <summary>
    /// Set when Rebuild reaches PostLayout and cleared in OnDisable, so a list that is enabled
    /// again is laid out before it is measured.
    /// </summary>
    private bool m_HasRebuiltLayout;
    /// <summary>
    /// True when the last row update changed nothing. LateUpdate then skips the row update until
    /// the movement sees a change, or until a data change, a changed row or a released movement
    /// clears the flag.
    /// </summary>
    private bool mStandable;
    private readonly float m_FlexibleWidth = -1f;

    protected ScrollRectLoop() => move = new ScrollMovement(this, this);

    /// <summary>Kept for templates and scripts; the pool grows as the view needs.</summary>
    [SerializeField]
    public int poolSize { get; set; } = 5;

    [SerializeField]
    public SceneObject[]? objectsToFill { get; set; }

    /// <summary>How far past the view's edges cells may reach before they are recycled; raised to 1.5 rows.</summary>
    [SerializeField]
    public float threshold { get; set; } = 10f;

    /// <summary>The data runs from the far end: refills start there and the far edge keeps still.</summary>
    [SerializeField]
    public bool reverseDirection { get; set; }

    [SerializeField]
    public float rubberScale { get; set; } = 1f;

    /// <summary>The cell the loop-cell call most recently created for this list.</summary>
    public SceneObject? tempNewCell { get; set; }

    /// <summary>
    /// Read by ClampStart, where the highest start index becomes the total minus this value. Left
    /// at 0, a start may go as far as the last item.
    /// </summary>
    [SerializeField]
    public int MaxShowCount { get; set; }

    [LuaIgnore]
    public int itemTypeStart { get; protected set; }

    [LuaIgnore]
    public int itemTypeEnd { get; protected set; }

    /// <summary>
    /// -1 selects heights and the y axis, other values widths and the x axis. ScrollToCellRoutine
    /// computes a distance to its target for 1 and -1, and takes it as 0 for anything else.
    /// </summary>
    [LuaIgnore]
    public int directionSign { get; protected set; }

    [LuaIgnore]
    public bool disableTouch { get; private set; }

    [SerializeField]
    public RectTransform? content { get => move.content; set => move.content = value; }

    [SerializeField]
    public bool horizontal { get => move.horizontal; set => move.horizontal = value; }

    [SerializeField]
    public bool vertical { get => move.vertical; set => move.vertical = value; }

    [SerializeField]
    public ScrollRect.MovementType movementType { get => move.movementType; set => move.movementType = value; }

    [SerializeField]
    public float elasticity { get => move.elasticity; set => move.elasticity = value; }

    [SerializeField]
    public bool inertia { get => move.inertia; set => move.inertia = value; }

    [SerializeField]
    public float decelerationRate { get => move.decelerationRate; set => move.decelerationRate = value; }

    [SerializeField]
    public float scrollSensitivity { get => move.scrollSensitivity; set => move.scrollSensitivity = value; }

    /// <summary>The visible area; this object's rectangle when unset.</summary>
    [SerializeField]
    [LuaIgnore]
    public RectTransform? viewport { get => move.viewport; set => move.viewport = value; }

    [SerializeField]
    public Scrollbar? horizontalScrollbar
    {
        get => move.horizontalScrollbar;
        set
        {
            move.horizontalScrollbar = value;
            // A bar can take space from the view, so swapping it needs a new layout pass.
            RequestLayout();
        }
    }

    [SerializeField]
    public Scrollbar? verticalScrollbar
    {
        get => move.verticalScrollbar;
        set
        {
            move.verticalScrollbar = value;
            RequestLayout();
        }
    }

    [SerializeField]
    public ScrollRect.ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => move.horizontalScrollbarVisibility;
        set { move.horizontalScrollbarVisibility = value; RequestLayout(); }
    }

    [SerializeField]
    public ScrollRect.ScrollbarVisibility verticalScrollbarVisibility
    {
        get => move.verticalScrollbarVisibility;
        set { move.verticalScrollbarVisibility = value; RequestLayout(); }
    }

    [SerializeField]
    public float horizontalScrollbarSpacing
    {
        get => m_HorizontalScrollbarSpacing;
        set { m_HorizontalScrollbarSpacing = value; RequestLayout(); }
    }

    [SerializeField]
    public float verticalScrollbarSpacing
    {
        get => m_VerticalScrollbarSpacing;
        set { m_VerticalScrollbarSpacing = value; RequestLayout(); }
    }

    public ScrollRectEvent onValueChanged { get; set; } = new();

    public ScrollRectEvent2 onCellChanged { get; set; } = new();

    public Vector2 velocity
    {
        get => move.velocity;
        set => move.velocity = value;
    }

    [LuaIgnore]
    public bool isDragging => move.dragging;

    [LuaIgnore]
    public RectTransform viewRect => move.viewRect;

    /// <summary>Cells in use, in the order they were taken.</summary>
    [LuaIgnore]
    public IReadOnlyList<SceneObject> cellsInUse => listCell;

    [LuaIgnore]
    public int pooledCount => poolStack.Count;

    public int totalCount
    {
        get => m_TotalCount;
        // Passing -1 keeps the current start index, so a changed count does not throw the user
        // back to the top.
        set => SetTotalCountWithStartIndex(value, -1);
    }

    /// <summary>Spacing along the scroll axis, read once from the content's layout group.</summary>
    protected float contentSpacing
    {
        get
        {
            if (m_ContentSpacing >= 0f)
                return m_ContentSpacing;
            // Zero is stored before the lookup, so a missing content or layout group also counts
            // as read and is not searched for again.
            m_ContentSpacing = 0f;
            if (content is not null)
            {
                if (content.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } group)
                    m_ContentSpacing = group.spacing;
                // The grid is cached as a side effect here, so gridLayout stays null until
                // contentSpacing has been read once.
                m_GridLayout = content.GetComponent<GridLayoutGroup>();
                if (m_GridLayout is not null)
                    m_ContentSpacing = GetDimension(m_GridLayout.spacing);
            }
            return m_ContentSpacing;
        }
    }

    /// <summary>Cells per row, read once from the content's grid.</summary>
    protected int contentConstraintCount
    {
        get
        {
            if (m_ContentConstraintCount > 0)
                return m_ContentConstraintCount;
            // Without a grid a row is one cell, which lets the row methods treat plain lists and
            // grids alike.
            m_ContentConstraintCount = 1;
            if (content?.GetComponent<GridLayoutGroup>() is { } grid)
            {
                if (grid.constraint == GridLayoutGroup.Constraint.Flexible)
                    EngineLog.LogWarning("[Drumlist] Flexible not supported yet");
                m_ContentConstraintCount = grid.constraintCount;
            }
            return m_ContentConstraintCount;
        }
    }

    protected GridLayoutGroup? gridLayout => m_GridLayout;

    /// <summary>
    /// Gives a cell's length along the scroll axis. A row that measures 0 is taken as no row at
    /// all, which ends the loops in FitEdge and FillView.
    /// </summary>
    protected abstract float GetSize(RectTransform item);

    protected abstract float GetDimension(Vector2 vector);

    /// <summary>
    /// Turns a length along the scroll axis into a content displacement. A positive value has to
    /// bring later indices into view: ScrollToCellRoutine steps by a positive amount for an index
    /// past itemTypeEnd, and the row methods compensate with the same sign.
    /// </summary>
    protected abstract Vector2 GetVector(float value);

    /// <summary>Adds and recycles rows so the cells cover the view; true when any row changed.</summary>
    protected virtual bool UpdateItems(Bounds viewBounds, Bounds contentBounds) => false;

    /// <summary>The grid constraint this kind accepts.</summary>
    protected abstract GridLayoutGroup.Constraint AcceptedConstraint { get; }

    protected override void Awake()
    {
        if (content?.GetComponent<GridLayoutGroup>() is { } grid && grid.constraint != AcceptedConstraint)
            EngineLog.LogWarning("[Cantorow] unsupported GridLayoutGroup constraint");
    }

    /// <summary>Switches drag input on or off; the wheel and an end of drag still pass.</summary>
    [LuaIgnore]
    public void SetEnableTouch(bool enable) => disableTouch = !enable;

    // ---- cells and pool ----

    /// <summary>Binds a pooled cell to <paramref name="itemIdx"/> or asks the scripts for a new one; null when they made none.</summary>
    private SceneObject? InstantiateNextItem(int itemIdx)
    {
        SceneObject? cell;
        // A single pooled cell may still be the one just recycled this step; keep one in reserve.
        if (poolStack.Count < 2)
        {
            // A stale cell from an earlier request must not be adopted twice.
            tempNewCell = null;
            // The listener has to create the cell before this call returns, since tempNewCell is
            // read straight afterwards.
            onCellChanged.Invoke(itemIdx, null);
            cell = tempNewCell;
            tempNewCell = null;
            // A cell that is already in use is refused, as adding it twice would let one object
            // stand for two indices. On null the callers leave their index unchanged and stop the
            // row.
            if (cell == null || listCell.Contains(cell))
                return null;
        }
        else
        {
            cell = poolStack.Pop();
            onCellChanged.Invoke(itemIdx, cell);
        }
        // From here on the cell counts as in use. It joins the content behind the existing cells,
        // which suits NewItemAtEnd; NewItemAtStart moves it to the front itself.
        listCell.Add(cell);
        var t = cell.transform;
        t.localScale = Vector3.one;
        t.SetParent(content, false);
        cell.SetActive(true);
        MarkContentLayout();
        return cell;
    }

    private void ReturnObjectToPool(SceneObject cell)
    {
        // The pool's parent is made on first use and kept inactive, so whatever sits under it is
        // not shown.
        if (PoolRoot is null || PoolRoot == null)
        {
            var root = new SceneObject("PoolRoot");
            root.SetActive(false);
            root.transform.SetParent(transform, false);
            root.transform.localPosition = Vector3.zero;
            PoolRoot = root.transform;
        }
        cell.SetActive(false);
        // Leaving the content lowers content.childCount at once. The trimming and recycling loops
        // count on that to advance and to end.
        cell.transform.SetParent(PoolRoot, true);
        listCell.Remove(cell);
        poolStack.Push(cell);
        MarkContentLayout();
    }

    private void MarkContentLayout()
    {
        if (content is not null)
            LayoutRebuilder.MarkLayoutForRebuild(content);
    }

    /// <summary>
    /// Moves the content together with the movement's previous position and drag start. A jump that
    /// only makes up for an added or removed row is then not taken for user motion, and a drag in
    /// progress carries on from the right place.
    /// </summary>
    private void ShiftPositions(Vector2 d)
    {
        content!.anchoredPosition += d;
        move.prevPosition += d;
        move.contentStartPosition += d;
    }

    private float RaiseThreshold(float size)
    {
        // The threshold grows and is not lowered again. Adding stops once the view is covered, so
        // the content overshoots by less than one row; for rows of 40 the threshold is at least
        // 60, and a row just added is not recycled on the next pass.
        threshold = MathF.Max(threshold, size * 1.5f);
        return size;
    }

    /// <summary>
    /// Adds one full row before itemTypeStart and returns its largest cell length, or 0 when
    /// nothing was added. In a bounded list a full row must fit before the start: with 3 cells per
    /// row and a start of 2, nothing happens.
    /// </summary>
    protected float NewItemAtStart()
    {
        int n = contentConstraintCount;
        if (m_TotalCount >= 0 && itemTypeStart - n < 0)
            return 0f;
        float size = 0f;
        for (int i = 0; i < n; i++)
        {
            itemTypeStart--;
            var cell = InstantiateNextItem(itemTypeStart);
            if (cell is null)
            {
                itemTypeStart++;
                break;
            }
            // Cells are bound in falling order and each is put in front of the last. With a start
            // of 6 and 3 per row, 5, 4 and 3 are bound and the children read 3, 4, 5.
            cell.transform.SetAsFirstSibling();
            size = MathF.Max(size, GetSize((RectTransform)cell.transform));
        }
        RaiseThreshold(size);
        // New cells at the start push the others along, so the content is moved back by the row's
        // length and the visible cells stay where they are. With reverseDirection it is the far
        // edge that keeps still, so NewItemAtEnd makes the correction instead.
        if (!reverseDirection && size > 0f)
            ShiftPositions(GetVector(size));
        return size;
    }

    protected float NewItemAtEnd()
    {
        if (m_TotalCount >= 0 && itemTypeEnd >= m_TotalCount)
            return 0f;
        int n = contentConstraintCount;
        // Completes a partly filled last row before starting another. With 3 per row, 7 children
        // give 3 - 1 = 2 new cells, while 6 children give a whole row of 3.
        int count = n - content!.childCount % n;
        float size = 0f;
        for (int i = 0; i < count; i++)
        {
            var cell = InstantiateNextItem(itemTypeEnd);
            if (cell is null)
                break;
            size = MathF.Max(size, GetSize((RectTransform)cell.transform));
            // The end index moves after the cell exists, so a refused request leaves it on the
            // same index, to be asked for again later.
            itemTypeEnd++;
            if (m_TotalCount >= 0 && itemTypeEnd >= m_TotalCount)
                break;
        }
        RaiseThreshold(size);
        if (reverseDirection && size > 0f)
            ShiftPositions(-GetVector(size));
        return size;
    }

    protected float DeleteItemAtStart()
    {
        // In a bounded list the start is left alone once the window nears the end of the data:
        // with 20 items, nothing is recycled here from an itemTypeEnd of 19.
        if (m_TotalCount >= 0 && itemTypeEnd >= m_TotalCount - 1)
            return 0f;
        if (content!.childCount == 0)
            return 0f;
        float size = 0f;
        for (int i = 0; i < contentConstraintCount && content.childCount > 0; i++)
        {
            var first = (RectTransform)content.GetChild(0);
            size = MathF.Max(size, GetSize(first));
            ReturnObjectToPool(first.sceneObject);
            itemTypeStart++;
        }
        // The counterpart of the shift in NewItemAtStart: the remaining cells would slide into the
        // freed space, so the content moves the other way by the same length.
        if (!reverseDirection)
            ShiftPositions(-GetVector(size));
        return size;
    }

    protected float DeleteItemAtEnd()
    {
        int n = contentConstraintCount;
        // In a bounded list the end is left alone while the first row is still in the window.
        if (m_TotalCount >= 0 && itemTypeStart < n)
            return 0f;
        if (content!.childCount == 0)
            return 0f;
        float size = 0f;
        for (int i = 0; i < n && content.childCount > 0; i++)
        {
            var last = (RectTransform)content.GetChild(content.childCount - 1);
            size = MathF.Max(size, GetSize(last));
            ReturnObjectToPool(last.sceneObject);
            itemTypeEnd--;
            // Stops at a row border, so a partial last row goes by itself. With 3 per row and an
            // end of 8, indices 7 and 6 are recycled and the end rests on 6.
            if (itemTypeEnd % n == 0)
                break;
        }
        if (reverseDirection)
            ShiftPositions(GetVector(size));
        return size;
    }

    /// <summary>
    /// Fits the rows at one edge of the content to the view: while the view reaches past the content on the
    /// <paramref name="outward"/> side (+1 towards larger coordinates, -1 towards smaller; at first by more
    /// than <paramref name="growMargin"/>), rows are added there; otherwise, while the content reaches past
    /// the view by more than <see cref="threshold"/>, rows there are recycled. True when any row changed.
    /// </summary>
    protected bool FitEdge(bool atEnd, float view, float content, float outward, float growMargin = 0f)
    {
        // The decision to add or recycle is made once and kept for the whole call, so one call
        // does not do both at the same edge.
        bool add = Beyond(view, content, outward, growMargin);
        float edge = outward > 0f ? content - threshold : content + threshold;
        if (!add && !Beyond(view, edge, -outward, 0f))
            return false;
        float size = RowStep(atEnd, add), total = size;
        // The bounds passed in stay fixed while rows change, so the running total stands in for
        // the moved edge. With the view edge at 100, the content edge at 40 and rows of 25, rows
        // are added at 40, 65 and 90 and the loop ends at 115. A step of 0, from the end of the
        // data or a missing cell, ends it too.
        while (size > 0f && (add ? Beyond(view, content, outward, total) : Beyond(view, edge, -outward, total)))
        {
            size = RowStep(atEnd, add);
            total += size;
        }
        return total > 0f;
    }

    /// <summary>
    /// The comparison is strict: content that ends exactly at the view's edge needs no further row.
    /// </summary>
    private static bool Beyond(float view, float content, float outward, float by) =>
        outward > 0f ? view > content + by : view < content - by;

    private float RowStep(bool atEnd, bool add) =>
        add ? (atEnd ? NewItemAtEnd() : NewItemAtStart()) : (atEnd ? DeleteItemAtEnd() : DeleteItemAtStart());

    // ---- data operations ----

    private int ClampStart(int value)
    {
        // The order of the limits matters: the room for a full window comes first, then the lower
        // bound, then the last index, and last the rounding down to a row start. With 20 items, a
        // MaxShowCount of 6 and 3 per row, 17 becomes 14 and then 12.
        value = Math.Min(value, m_TotalCount - MaxShowCount);
        value = Math.Max(0, value);
        value = Math.Min(value, m_TotalCount - 1);
        return value - value % contentConstraintCount;
    }

    /// <summary>
    /// Applies a new data count to the cells that exist and binds them all again, without creating
    /// any. Missing rows are added by the next row update.
    /// </summary>
    public void SetTotalCountWithStartIndex(int count, int startIndex)
    {
        m_TotalCount = count;
        if (content is not null)
        {
            int n = contentConstraintCount;
            // Trims from the end until whole rows are left that fit both the count and the old
            // start index. With 10 items, 3 per row, a start of 6 and 9 cells, it stops at 3
            // cells, covering 6 to 8.
            while (content.childCount > 0
                && (count < content.childCount || content.childCount % n != 0 || content.childCount + itemTypeStart > count))
                ReturnObjectToPool(content.GetChild(content.childCount - 1).sceneObject);
            if (startIndex >= 0)
                itemTypeStart = ClampStart(startIndex);
            // The loop above leaves itemTypeEnd untouched, so it is derived afresh from the cells
            // that remain.
            itemTypeEnd = Math.Min(content.childCount + itemTypeStart, count);
            for (int k = 0; k < content.childCount; k++)
                onCellChanged.Invoke(itemTypeStart + k, content.GetChild(k).sceneObject);
        }
        // Ends a stand-still, so the next LateUpdate fits the rows to the new count.
        mStandable = false;
    }

    /// <summary>
    /// Rebuilds the window from the given offset, counted from the end of the data when
    /// reverseDirection is set. It does nothing outside play mode or without content.
    /// </summary>
    public void RefillCells(int offset)
    {
        if (!Application.isPlaying || content is null)
            return;
        StopMovement();
        itemTypeStart = ClampStart(reverseDirection ? m_TotalCount - offset : offset);
        // Both indices have to be equal before FillView, which empties the content without
        // touching them and then grows the window from this point.
        itemTypeEnd = itemTypeStart;
        FillView(!reverseDirection, out _);
        var pos = content.anchoredPosition;
        // Resets the position along the scroll axis and leaves the other axis as it was. This also
        // replaces the shifts made while the rows were added.
        if (directionSign == -1)
            pos.y = 0f;
        else
            pos.x = 0f;
        content.anchoredPosition = pos;
    }

    /// <summary>
    /// Rebuilds the window so that it ends offset items before the end of the data, or starts at
    /// offset when reverseDirection is set. It needs a bounded list with one cell per row.
    /// </summary>
    public void RefillCellsFromEnd(int offset)
    {
        if (!Application.isPlaying || content is null || m_TotalCount < 0 || contentConstraintCount > 1)
            return;
        StopMovement();
        itemTypeEnd = reverseDirection ? offset : m_TotalCount - offset;
        itemTypeStart = itemTypeEnd;
        float filled = FillView(reverseDirection, out float viewLength);
        // Rows rarely fit the view exactly, and the surplus should stick out on the side away from
        // the anchored end. With 330 filled in a view of 300 the content is placed 30 along the
        // axis, with the sign chosen by direction below.
        float excess = MathF.Max(0f, filled - viewLength);
        if (reverseDirection)
            excess = -excess;
        var pos = content.anchoredPosition;
        if (directionSign == -1)
            pos.y = excess;
        else
            pos.x = -excess;
        content.anchoredPosition = pos;
    }

    /// <summary>Pools every cell, then adds rows at one end until they cover the view's length; the length they cover.</summary>
    private float FillView(bool atEnd, out float viewLength)
    {
        ReturnAllCells();
        viewLength = ViewLength();
        float filled = 0f;
        while (viewLength > filled)
        {
            float size = RowStep(atEnd, true);
            // A step of 0 means the data ran out or the scripts made no cell. Without this exit a
            // short list would loop forever.
            if (size <= 0f)
                break;
            filled += size;
        }
        return filled;
    }

    private void ReturnAllCells()
    {
        // Runs backwards because pooling a cell removes it from the children being walked.
        for (int i = content!.childCount - 1; i >= 0; i--)
            ReturnObjectToPool(content.GetChild(i).sceneObject);
    }

    private float ViewLength() => directionSign == -1 ? viewRect.rect.height : viewRect.rect.width;

    /// <summary>
    /// Scrolls to an index at a given speed in units per second, with the cells on the way created
    /// as the content moves. The index is not checked when the list has no bounds.
    /// </summary>
    public void SrollToCell(int index, float speed)
    {
        if (m_TotalCount >= 0 && (index < 0 || index >= m_TotalCount))
        {
            EngineLog.LogWarning($"invalid index {index}");
            return;
        }
        if (speed <= 0f)
        {
            EngineLog.LogWarning($"invalid speed {speed}");
            return;
        }
        // Ends an earlier scroll, so two routines do not pull the content towards different
        // targets.
        StopAllRoutines();
        StartRoutine(ScrollToCellRoutine(index, speed));
    }

    private IEnumerator ScrollToCellRoutine(int index, float speed)
    {
        yield return null;
        while (true)
        {
            // The user's drag wins: the routine waits and goes on from wherever the drag leaves
            // the content.
            if (move.dragging)
            {
                yield return null;
                continue;
            }
            float dt = Time.deltaTime;
            float step;
            bool finished = false;
            // Outside the window the target has no cell to measure, so the content just moves
            // towards it at full speed until row updates bring the index into range.
            if (index < itemTypeStart)
            {
                step = -dt * speed;
            }
            else if (index < itemTypeEnd)
            {
                var view = viewRect.rect;
                move.viewBounds = new Bounds(view.center, view.size);
                var cell = GetBounds4Item(index);
                // The distance left runs from the cell's leading edge to the matching view edge,
                // or between the trailing edges with reverseDirection; positive means towards
                // later indices.
                float r = directionSign switch
                {
                    1 => reverseDirection ? cell.max.x - move.viewBounds.max.x : cell.min.x - move.viewBounds.min.x,
                    -1 => reverseDirection ? move.viewBounds.min.y - cell.min.y : move.viewBounds.max.y - cell.max.y,
                    _ => 0f,
                };
                // Lands exactly instead of overshooting. At speed 600 and a frame of 0.02 s a step
                // is 12, so a distance of 50 takes four steps of 12 and a last one of 2. With a
                // frame time of 0 nothing moves and the routine waits.
                if (MathF.Abs(r) < dt * speed)
                {
                    step = r;
                    finished = true;
                }
                else
                {
                    step = dt * speed * MathF.Sign(r);
                }
            }
            else
            {
                step = dt * speed;
            }
            if (step != 0f && content is not null)
                ShiftPositions(GetVector(step));
            if (finished)
            {
                StopMovement();
                move.RememberReport();
                yield break;
            }
            yield return null;
        }
    }

    private Bounds GetBounds4Item(int index)
    {
        // An index without a cell gives empty bounds; ScrollToCellRoutine asks only for indices
        // inside the window.
        if (content is null)
            return default;
        int k = index - itemTypeStart;
        if (k < 0 || k >= content.childCount || content.GetChild(k) is not RectTransform child)
            return default;
        return move.BoundsInView(child);
    }

    public void GotoTop()
    {
        itemTypeStart = 0;
        if (content is not null)
            content.anchoredPosition = Vector2.zero;
    }

    public void Test() => RefillCells(5);

    // ---- movement ----

    public virtual void StopMovement() => move.velocity = Vector2.zero;

    /// <summary>
    /// Without content the list counts as inactive, which also makes RequestLayout do nothing.
    /// </summary>
    public override bool IsActive() => base.IsActive() && content is not null;

    public Vector2 normalizedPosition
    {
        get => move.normalizedPosition;
        set => move.normalizedPosition = value;
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            // Rows are brought up to date first, because the estimate divides the content's length
            // by the number of indices it covers.
            UpdateBounds(true);
            if (m_TotalCount < 1 || itemTypeEnd <= itemTypeStart)
                return 0f;
            // Six cells from index 10 over a length of 600 give 100 each, so 50 items span 5000.
            // With the content starting at -150 and the view at 0, the list's origin is -1150; in
            // a view of 400 the position is 1150 / 4600 = 0.25. A list that fits the view gives 0.
            float element = move.contentBounds.size.x / (itemTypeEnd - itemTypeStart);
            float total = element * m_TotalCount;
            float origin = move.contentBounds.min.x - element * itemTypeStart;
            return total > move.viewBounds.size.x ? (move.viewBounds.min.x - origin) / (total - move.viewBounds.size.x) : 0f;
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds(true);
            if (m_TotalCount < 1 || itemTypeEnd <= itemTypeStart)
                return 0f;
            float element = move.contentBounds.size.y / (itemTypeEnd - itemTypeStart);
            float total = element * m_TotalCount;
            // The y axis points up, so the list's origin lies above the content's top edge. The
            // result is 0 at the first item and grows towards the last.
            float origin = move.contentBounds.max.y + element * itemTypeStart;
            return total > move.viewBounds.size.y ? (origin - move.viewBounds.max.y) / (total - move.viewBounds.size.y) : 0f;
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Solves the getters' estimate for the content position. The value is not clamped here, and
    /// the call is ignored while no cells exist, since there is no average size to work with.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content is null || m_TotalCount <= 0 || itemTypeEnd <= itemTypeStart)
            return;
        EnsureLayout();
        UpdateBounds(true);
        int shown = itemTypeEnd - itemTypeStart;
        float current = content.localPosition[axis], target;
        if (axis == 0)
        {
            float element = move.contentBounds.size.x / shown, total = element * m_TotalCount;
            float origin = move.contentBounds.min.x - element * itemTypeStart;
            // With the numbers used for the horizontal getter (origin -1150, total 5000, view
            // 400), a value of 0.5 moves the content by 0 - 2300 + 1150 = -1150, which puts the
            // origin at -2300, half of 4600.
            target = current + (move.viewBounds.min.x - value * (total - move.viewBounds.size.x) - origin);
        }
        else
        {
            float element = move.contentBounds.size.y / shown, total = element * m_TotalCount;
            float origin = move.contentBounds.max.y + element * itemTypeStart;
            target = current - (origin - value * (total - move.viewBounds.size.y) - move.viewBounds.max.y);
        }
        move.MoveContentLocal(axis, target);
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position) => move.MoveContent(position);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => move.InitializePotentialDrag(eventData);

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!disableTouch)
            move.BeginDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!disableTouch)
            move.Drag(eventData, rubberScale);
    }

    /// <summary>
    /// Passes even while touch is disabled; otherwise a drag already under way when touch was
    /// switched off could not finish, and ScrollToCellRoutine waits as long as dragging is set.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => move.EndDrag(eventData);

    public virtual void OnScroll(PointerEventData eventData) => move.Scroll(eventData);

    /// <summary>Inertia, the elastic return, the scroll bars and the change report, after every script's update.</summary>
    protected override void LateUpdate()
    {
        if (content is null)
            return;
        // Layout and bar visibility come before measuring, since both can change the view that the
        // rows are fitted to.
        EnsureLayout();
        move.UpdateScrollbarVisibility(!Application.isPlaying);
        RelayoutWhenBarNeedChanged();
        // Measuring is cheap; it is what lets a layout change since the last report end a stand-still.
        UpdateBounds(false);
        if (!(mStandable && !move.ChangedSinceReport(true)))
            UpdateBounds(true);
        // Unscaled time keeps inertia and the elastic return running when game time is slowed or
        // stopped.
        float dt = Time.unscaledDeltaTime;
        if (move.IsReleased(CalculateOffset(Vector2.zero), true))
            mStandable = false;
        move.ReportChange(move.Step(dt, true), true, onValueChanged);
    }

    /// <summary>Content measured before its first layout would be wrong; lay out once, on first use.</summary>
    private void EnsureLayout()
    {
        // Skipped during a layout rebuild, where forcing the canvases would start another pass
        // inside the running one.
        if (m_HasRebuiltLayout || CanvasUpdateRegistry.IsRebuildingLayout())
            return;
        Canvas.ForceUpdateCanvases();
    }

    private void RequestLayout()
    {
        if (IsActive() && rectTransform is { } rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Measures the view and the content in the view's space, adding and recycling rows on the way when asked.</summary>
    protected void UpdateBounds(bool updateItems)
    {
        // When nothing can be measured, the rows and the stand-still flag stay as they are.
        if (!move.MeasureBounds())
            return;
        if (Application.isPlaying && updateItems)
        {
            if (UpdateItems(move.viewBounds, move.contentBounds))
            {
                // New or recycled cells have no effect on the content's size until a layout pass,
                // so it is forced here and the content measured again before it is fitted to the
                // view.
                Canvas.ForceUpdateCanvases();
                move.contentBounds = move.BoundsInView(content!);
                mStandable = false;
            }
            else
            {
                mStandable = true;
            }
        }
        move.FitContentToView();
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to cover the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta) => move.CalculateOffset(delta);

    void IScrollMovementOwner.EnsureLayout() => EnsureLayout();

    /// <summary>
    /// Requests from the movement include the row update, so content it moves is covered by cells
    /// straight away.
    /// </summary>
    void IScrollMovementOwner.UpdateBounds() => UpdateBounds(true);

    void IScrollMovementOwner.SetContentAnchoredPosition(Vector2 position) => SetContentAnchoredPosition(position);

    void IScrollMovementOwner.SetNormalizedPosition(float value, int axis) => SetNormalizedPosition(value, axis);

    float IScrollMovementOwner.GetNormalizedPosition(int axis) => axis == 0 ? horizontalNormalizedPosition : verticalNormalizedPosition;

    /// <summary>The view's share of the estimated whole list, not of the cells that exist.</summary>
    float IScrollMovementOwner.GetScrollbarSize(int axis, float offset)
    {
        float contentSize = move.contentBounds.size[axis];
        if (contentSize <= 0f || m_TotalCount < 1)
            return 1f;
        // A view of 400 over 600 of content holding 6 of 50 items gives 400 / 600 * 6 / 50 = 0.08,
        // the same as 400 / 5000. An overscroll offset of 100 shrinks it to 0.06.
        return Mathf.Clamp01((move.viewBounds.size[axis] - MathF.Abs(offset)) / contentSize * (itemTypeEnd - itemTypeStart) / m_TotalCount);
    }

    // ---- canvas element and layout ----

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.PostLayout)
        {
            // Only measures: a row update forces the canvases to update, which must not happen
            // from inside their own rebuild.
            UpdateBounds(false);
            move.UpdateScrollbars(Vector2.zero);
            move.RememberReport();
            m_HasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual float minWidth => -1f;

    public virtual float preferredWidth => -1f;

    public virtual float flexibleWidth => m_FlexibleWidth;

    public virtual float minHeight => -1f;

    public virtual float preferredHeight => -1f;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => -1;

    /// <summary>
    /// With a bar set to expand the viewport, the view fills this rectangle except where a bar is needed:
    /// the vertical bar's width first, the horizontal bar's height next, then the vertical again when the
    /// horizontal bar made it needed.
    /// </summary>
    public virtual void SetLayoutHorizontal()
    {
        MeasureBarLayout();
        if (m_HSliderExpand || m_VSliderExpand)
        {
            var view = viewRect;
            // The view is first stretched over the whole rectangle, so the need for bars is judged
            // without space lost to a previous layout.
            view.anchorMin = Vector2.zero;
            view.anchorMax = Vector2.one;
            view.sizeDelta = Vector2.zero;
            view.anchoredPosition = Vector2.zero;
            RebuildContentAndMeasure();
        }
        if (m_VSliderExpand && ScrollingNeeded(1))
        {
            // With stretched anchors a negative size delta narrows the view: a bar 20 wide with a
            // spacing of 4 gives -24. The content is laid out again because a narrower view can
            // change its height.
            viewRect.sizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), viewRect.sizeDelta.y);
            RebuildContentAndMeasure();
        }
        if (m_HSliderExpand && ScrollingNeeded(0))
        {
            viewRect.sizeDelta = new Vector2(viewRect.sizeDelta.x, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            UpdateBounds(false);
        }
        // Runs when the vertical bar has not taken its width yet and the horizontal bar has taken
        // height, the one case where the earlier answer for the vertical bar can be out of date.
        if (m_VSliderExpand && ScrollingNeeded(1) && viewRect.sizeDelta.x == 0f && viewRect.sizeDelta.y < 0f)
            viewRect.sizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), viewRect.sizeDelta.y);
        // Neither bar branch has measured in this case, and the needs recorded next rely on
        // current bounds.
        if (!m_HSliderExpand && !m_VSliderExpand)
            UpdateBounds(false);
        // Saved for RelayoutWhenBarNeedChanged, which asks for a new layout when either need
        // differs later.
        m_VLaidOutNeeded = ScrollingNeeded(1);
        m_HLaidOutNeeded = ScrollingNeeded(0);
    }

    /// <summary>An expanding bar spans the view's side, short of the other bar and its spacing while that one is shown.</summary>
    public virtual void SetLayoutVertical()
    {
        // A bar is shortened for the other one under the other bar's expand mode, so the flag
        // tested here belongs to the vertical bar while the horizontal one is resized.
        if (m_VSliderExpand && move.horizontalScrollbar is { } h && h.transform is RectTransform hRect)
        {
            var other = move.verticalScrollbar is { } v && v.sceneObject.activeSelf ? m_VSliderWidth + m_VerticalScrollbarSpacing : 0f;
            hRect.sizeDelta = new Vector2(-other, hRect.sizeDelta.y);
        }
        if (m_HSliderExpand && move.verticalScrollbar is { } vb && vb.transform is RectTransform vRect)
        {
            var other = move.horizontalScrollbar is { } hb && hb.sceneObject.activeSelf ? m_HSliderHeight + m_HorizontalScrollbarSpacing : 0f;
            vRect.sizeDelta = new Vector2(vRect.sizeDelta.x, -other);
        }
        UpdateBounds(false);
    }

    /// <summary>
    /// Worked out by SetLayoutHorizontal and MeasureBarLayout, then reused by SetLayoutVertical and
    /// LateUpdate. Until the first horizontal layout the expand flags are false, so no relayout is
    /// requested.
    /// </summary>
    private bool m_HSliderExpand, m_VSliderExpand, m_HLaidOutNeeded, m_VLaidOutNeeded;
    private float m_HSliderHeight, m_VSliderWidth;

    private void MeasureBarLayout()
    {
        var self = transform;
        var hRect = move.horizontalScrollbar?.transform as RectTransform;
        var vRect = move.verticalScrollbar?.transform as RectTransform;
        // Expansion requires the view and any bars to be direct children, as their sizes are set
        // relative to this rectangle. With no viewport set, viewRect is this object's own
        // rectangle and fails the test, so the layout does not resize the list itself.
        var allChildren = viewRect.parent == self && (hRect is null || hRect.parent == self) && (vRect is null || vRect.parent == self);
        m_HSliderExpand = allChildren && hRect is not null && move.horizontalScrollbarVisibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allChildren && vRect is not null && move.verticalScrollbarVisibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = hRect?.rect.height ?? 0f;
        m_VSliderWidth = vRect?.rect.width ?? 0f;
    }

    private void RebuildContentAndMeasure()
    {
        if (content is { } c)
            LayoutRebuilder.ForceRebuildLayoutImmediate(c);
        UpdateBounds(false);
    }

    // The cells arrive after the layout pass: an expanding bar's need is checked again once they are there.
    private void RelayoutWhenBarNeedChanged()
    {
        if ((m_VSliderExpand && ScrollingNeeded(1) != m_VLaidOutNeeded) || (m_HSliderExpand && ScrollingNeeded(0) != m_HLaidOutNeeded))
            RequestLayout();
    }

    private bool ScrollingNeeded(int axis) => move.ScrollingNeeded(axis);

    /// <summary>
    /// Registering leads to a Rebuild call, where the first measurement is taken and the layout is
    /// marked as done.
    /// </summary>
    protected override void OnEnable()
    {
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        move.BindBars();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        move.UnbindBars();
        m_HasRebuiltLayout = false;
        move.velocity = Vector2.zero;
        // A drag cut off by disabling is dropped together with the velocity, so the list does not
        // resume moving when enabled again.
        move.dragging = false;
        // Marks the layout directly, since RequestLayout checks IsActive first and would skip a
        // component that is being disabled.
        if (rectTransform is { } rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnRectTransformDimensionsChange() => RequestLayout();

    /// <summary>Cells are window instances of the registry: they go through it, in use first, then pooled.</summary>
    protected override void OnDestroy()
    {
        // Without the registry no cell can be destroyed through it, so nothing is done.
        if (UIModule.Instance is null)
            return;
        foreach (var cell in listCell)
        {
            // Cells that are already gone or carry no UIController have no window ID to pass on
            // and are skipped.
            if (cell != null && cell.GetComponent<UIController>() is { } c && c != null)
                UIModule.DestroyUI(c.ID);
        }
        listCell.Clear();
        while (poolStack.Count > 0)
        {
            var cell = poolStack.Pop();
            if (cell != null && cell.GetComponent<UIController>() is { } c && c != null)
                UIModule.DestroyUI(c.ID);
        }
    }
}
