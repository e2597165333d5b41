namespace TarnEngine;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle: anchors in the parent,
/// a pivot, an anchored position and a size delta. The local x/y position follows from them.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMinField = new(0.5f, 0.5f);
    private Vector2 anchorMaxField = new(0.5f, 0.5f);
    private Vector2 pivotField = new(0.5f, 0.5f);
    private Vector2 anchoredPos;
    private Vector2 sizeDeltaField = new(100f, 100f);
    private Rect lastRect = new(-50f, -50f, 100f, 100f);

    internal RectTransform()
    {
    }

    public delegate void ReapplyDrivenProperties(RectTransform driven);

    /// <summary>Raised when a rectangle that a layout drives asks its driver to set its properties again.</summary>
    public static event ReapplyDrivenProperties? reapplyDrivenProperties
    {
        add => EngineWorld.Current.scenes.reapplyDrivenProperties += value;
        remove => EngineWorld.Current.scenes.reapplyDrivenProperties -= value;
    }

    public static void SendReapplyDrivenProperties(RectTransform driven) => EngineWorld.Current.scenes.reapplyDrivenProperties?.Invoke(driven);

    public Vector2 anchorMin
    {
        get => anchorMinField;
        set { anchorMinField = value; Refresh(); }
    }

    public Vector2 anchorMax
    {
        get => anchorMaxField;
        set { anchorMaxField = value; Refresh(); }
    }

    public Vector2 pivot
    {
        get => pivotField;
        set { pivotField = value; Refresh(); }
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => anchoredPos;
        set { anchoredPos = value; Refresh(); }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPos.x, anchoredPos.y, localPos.z);
        set
        {
            anchoredPos = new Vector2(value.x, value.y);
            localPos.z = value.z;
            Refresh();
        }
    }

    /// <summary>The size beyond the distance between the anchors.</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaField;
        set { sizeDeltaField = value; Refresh(); }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPos - Vector2.Scale(sizeDeltaField, pivotField);
        set
        {
            var offset = value - offsetMin;
            sizeDeltaField -= offset;
            anchoredPos += Vector2.Scale(offset, Vector2.one - pivotField);
            Refresh();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPos + Vector2.Scale(sizeDeltaField, Vector2.one - pivotField);
        set
        {
            var offset = value - offsetMax;
            sizeDeltaField += offset;
            anchoredPos += Vector2.Scale(offset, pivotField);
            Refresh();
        }
    }

    /// <summary>The rectangle in local space, its origin at the pivot.</summary>
    public Rect rect => RectIn(ParentRect());

    /// <summary>Writes the four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        ArgumentNullException.ThrowIfNull(fourCornersArray);
        if (fourCornersArray.Length < 4)
            throw new ArgumentException("The corner array needs four elements.", nameof(fourCornersArray));
        var r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Writes the four corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        GetLocalCorners(fourCornersArray);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++)
            fourCornersArray[i] = m.MultiplyPoint3x4(fourCornersArray[i]);
    }

    private Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    private Rect RectIn(Rect parentRect)
    {
        var size = Vector2.Scale(parentRect.size, anchorMaxField - anchorMinField) + sizeDeltaField;
        return new Rect(-pivotField.x * size.x, -pivotField.y * size.y, size.x, size.y);
    }

    private Vector2 AnchorReference(Rect parentRect)
    {
        var min = parentRect.min + Vector2.Scale(parentRect.size, anchorMinField);
        var max = parentRect.min + Vector2.Scale(parentRect.size, anchorMaxField);
        return min + Vector2.Scale(max - min, pivotField);
    }

    private protected override void SetLocalPosition(Vector3 value)
    {
        var reference = AnchorReference(ParentRect());
        anchoredPos = new Vector2(value.x - reference.x, value.y - reference.y);
        base.SetLocalPosition(value);
    }

    private protected override void OnParentChanged() => Refresh();

    internal override void TakeHierarchyFrom(Transform old)
    {
        base.TakeHierarchyFrom(old);
        var reference = AnchorReference(ParentRect());
        anchoredPos = new Vector2(localPos.x - reference.x, localPos.y - reference.y);
        lastRect = rect;
    }

    private void Refresh() => Refresh(ParentRect());

    /// <summary>
    /// Re-derives the local position from the layout data and, when the rectangle changed, tells
    /// this object's scripts and lays out the child rectangles again. Children get this rectangle
    /// passed down rather than each walking up the chain for it; <see cref="lastRect"/> is read per
    /// child because a script called above may have changed it again.
    /// </summary>
    private void Refresh(Rect parentRect)
    {
        var reference = AnchorReference(parentRect);
        base.SetLocalPosition(new Vector3(reference.x + anchoredPos.x, reference.y + anchoredPos.y, localPos.z));
        var now = RectIn(parentRect);
        if (now == lastRect)
            return;
        lastRect = now;
        NotifyDimensionsChanged();
        foreach (var child in children)
        {
            if (child is RectTransform r)
                r.Refresh(lastRect);
        }
    }

    private void NotifyDimensionsChanged()
    {
        if (owner is null || !owner.activeInHierarchy)
            return;
        for (int i = 0; i < owner.componentCount; i++)
        {
            if (owner.ComponentAt(i) is ScriptBehaviour b && b.isActiveAndEnabled && b.Has(Callbacks.OnRectTransformDimensionsChange))
                b.Call(Callbacks.OnRectTransformDimensionsChange);
        }
    }

    protected internal override void CopyFrom(Component source, CloneContext context)
    {
        base.CopyFrom(source, context);
        if (source is not RectTransform r)
            return;
        anchorMinField = r.anchorMinField;
        anchorMaxField = r.anchorMaxField;
        pivotField = r.pivotField;
        sizeDeltaField = r.sizeDeltaField;
        anchoredPos = r.anchoredPos;
        localPos.z = r.localPos.z;
        Refresh();
    }
}
