/*
 * Keeps scene objects in a tree, stores each pose relative to the parent and derives world values
 * on demand. A local setter stores its value and calls MarkDirty, which flags the subtree as
 * stale; a world getter goes through EnsureWorld, which refreshes stale ancestors before this
 * transform. World setters convert the value into the parent's space and end in the local setters.
 * SetParent moves an object between a parent's child list and its scene's root list, then marks
 * the pose stale. Two static counters, poseEpoch and hierarchyVersion, let outside code notice
 * changes without walking the tree.
 */
namespace TarnEngine;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy. World values
/// are cached and recomputed only after a change to this transform or an ancestor.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Null for a root, whose local pose then is its world pose.
    /// </summary>
    private Transform? parentField;
    /// <summary>
    /// List order is sibling order, which GetChild, Find and GetSiblingIndex read directly.
    /// </summary>
    internal readonly List<Transform> children = [];

    private protected Vector3 localPos;
    private Quaternion localRot = Quaternion.identity;
    private Vector3 localScl = Vector3.one;

    /// <summary>
    /// Starts true so that the first world read computes the cache from the local fields.
    /// </summary>
    private bool worldDirty = true;
    private Vector3 worldPos;
    private Quaternion worldRot = Quaternion.identity;
    private Vector3 worldScl = Vector3.one;
    private Matrix4x4 localToWorld = Matrix4x4.identity;
    /// <summary>
    /// Tracked apart from worldDirty, so the matrix is inverted on request and not at each world
    /// recompute.
    /// </summary>
    private bool inverseDirty = true;
    private Matrix4x4 worldToLocal = Matrix4x4.identity;

    /// <summary>
    /// Bumped whenever any transform's pose goes stale; lets physics skip its pose sweep when nothing moved.
    /// One stamp for all engines, bumped atomically: a lost bump could repeat a value an observer already saw.
    /// </summary>
    internal static int poseEpoch;
    private int poseVersion;

    internal Transform()
    {
    }

    public Transform? parent
    {
        get => parentField;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentField is not null)
                t = t.parentField;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{name}' has no child at index {index}.");
        return children[index];
    }

    /// <summary>
    /// Climbs from this transform itself, so a transform counts as its own child; SetParent relies
    /// on that to refuse self-parenting. Null gives false.
    /// </summary>
    public bool IsChildOf(Transform? other)
    {
        if (other is null)
            return false;
        for (var t = this; t is not null; t = t.parentField)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names, inactive ones included.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped: "a//b" equals "a/b", and an empty path returns this
            // transform.
            if (part.Length == 0)
                continue;
            Transform? next = null;
            // The first match in sibling order is taken without backtracking: if two children are
            // named "a" and just the second holds "b", "a/b" gives null.
            foreach (var child in current.children)
            {
                if (string.Equals(child.name, part, StringComparison.Ordinal))
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>Changes whenever any transform changes parent or sibling order; the UI redoes its draw order then. Bumped like <see cref="poseEpoch"/>.</summary>
    internal static int hierarchyVersion;

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves under <paramref name="newParent"/>, keeping the world pose or else the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        // Setting the current parent again, null on a root included, changes nothing: sibling
        // position, counters and hooks stay untouched.
        if (newParent == parentField && (newParent is not null || parentField is null))
            return;
        // A cycle would make the upward walks in root, IsChildOf and EnsureWorld run without end,
        // so it is refused before any list changes.
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{name}' under itself or its own descendant '{newParent.name}'.");
        if (newParent is not null && newParent.isDestroyed)
            throw new ArgumentException("The new parent is destroyed.", nameof(newParent));

        // The world pose has to be read while parentField still names the old parent, because the
        // getters derive it through that link.
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = position;
            rot = rotation;
            scale = lossyScale;
        }

        // Leaves the list it is in now: a root is listed by its scene as a scene object, a child
        // by its parent as a transform.
        var so = sceneObject;
        if (parentField is null)
            so.sceneData?.roots.Remove(so);
        else
            parentField.children.Remove(this);
        parentField = newParent;
        if (newParent is null)
        {
            // A new root stays in the scene it already belongs to; without a scene it is in no
            // list.
            so.sceneData?.roots.Add(so);
        }
        else
        {
            newParent.children.Add(this);
            var targetScene = newParent.sceneObject.sceneData;
            // The whole subtree follows the new parent into its scene, so no descendant keeps
            // naming the old one.
            if (so.sceneData != targetScene)
                SetSceneRecursive(targetScene);
        }
        MarkDirty();

        if (worldPositionStays)
        {
            // These setters convert through the new parent, so they must follow the relinking
            // above.
            rotation = rot;
            position = pos;
            // Dividing by the parent's world scale restores the product: a world scale of 6 under
            // a parent of 2 gives a local scale of 3.
            var parentScale = newParent is null ? Vector3.one : newParent.lossyScale;
            localScale = new Vector3(Divide(scale.x, parentScale.x), Divide(scale.y, parentScale.y), Divide(scale.z, parentScale.z));
        }
        Interlocked.Increment(ref hierarchyVersion);
        // Comes after links and pose are set, so overrides and the activity refresh see the new
        // parent.
        OnParentChanged();
        so.RefreshActivity();
    }

    /// <summary>
    /// A parent axis scaled to zero cannot be divided out, so the world scale is then used as the
    /// local one.
    /// </summary>
    private static float Divide(float a, float b) => b == 0f ? a : a / b;

    private protected virtual void OnParentChanged()
    {
    }

    /// <summary>
    /// Rewrites the scene reference through the subtree but leaves the scenes' root lists alone;
    /// the caller keeps those in step.
    /// </summary>
    internal void SetSceneRecursive(SceneData? scene)
    {
        sceneObject.sceneData = scene;
        foreach (var child in children)
            child.SetSceneRecursive(scene);
    }

    public int GetSiblingIndex()
    {
        // A linear search, so its cost grows with the number of siblings. A root is looked up
        // among its scene's roots, and one without a scene reports 0.
        if (parentField is not null)
            return parentField.children.IndexOf(this);
        return sceneObject.sceneData?.roots.IndexOf(sceneObject) ?? 0;
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (parentField is not null)
        {
            Move(parentField.children, this, index);
        }
        else if (sceneObject.sceneData is { } scene)
        {
            Move(scene.roots, sceneObject, index);
        }
        // Bumped on each call, even when the index leaves the order as it was.
        Interlocked.Increment(ref hierarchyVersion);
        OnSiblingOrderChanged();
    }

    private protected virtual void OnSiblingOrderChanged()
    {
    }

    /// <summary>
    /// The index counts positions after the removal, so it is where the item ends up: moving A to 1
    /// in [A, B, C] leaves [B, C], then gives [B, A, C]. Clamping to the shortened list makes a
    /// negative index first and a large one last.
    /// </summary>
    private static void Move<T>(List<T> list, T item, int index)
    {
        list.Remove(item);
        list.Insert(System.Math.Clamp(index, 0, list.Count), item);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Depends on the clamp in Move, which turns the huge index into the end of the list.
    /// </summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Takes over another transform's place, children and local pose (used when it is replaced).</summary>
    internal virtual void TakeHierarchyFrom(Transform old)
    {
        // Replacing the entry in place keeps the sibling index. A root needs no such step here,
        // since scenes list scene objects and not transforms.
        parentField = old.parentField;
        if (parentField is not null)
            parentField.children[parentField.children.IndexOf(old)] = this;
        children.AddRange(old.children);
        // The lists and the parent links must agree, so each child is pointed at its new parent
        // before the old transform is emptied.
        foreach (var child in children)
            child.parentField = this;
        old.children.Clear();
        old.parentField = null;
        localPos = old.localPos;
        localRot = old.localRot;
        localScl = old.localScl;
        MarkDirty();
    }

    /// <summary>Unhooks a destroyed object's transform from its parent.</summary>
    internal void DetachForDestroy()
    {
        // The link is cut after the parent's hook has run. The transform's own children stay
        // attached to it.
        if (parentField is not null)
        {
            parentField.children.Remove(this);
            parentField.OnChildRemoved();
        }
        parentField = null;
    }

    private protected virtual void OnChildRemoved()
    {
    }

    // ---- pose ----

    public Vector3 localPosition
    {
        get => localPos;
        set => SetLocalPosition(value);
    }

    /// <summary>
    /// The localPosition setter, and through it position, runs through this method, so a subclass
    /// can intercept position writes made by property.
    /// </summary>
    private protected virtual void SetLocalPosition(Vector3 value)
    {
        localPos = value;
        MarkDirty();
    }

    public Quaternion localRotation
    {
        get => localRot;
        set
        {
            localRot = value;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => localScl;
        set
        {
            localScl = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => localRot.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            EnsureWorld();
            return worldPos;
        }
        // The parent's inverse matrix undoes its translation, rotation and scale: under a parent
        // at x = 10 with scale 2, world x = 14 is stored as local x = 2.
        set => localPosition = parentField is null ? value : parentField.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        get
        {
            EnsureWorld();
            return worldRot;
        }
        // World rotation is parent times local, so multiplying by the parent's inverse on the left
        // leaves the local part.
        set => localRotation = parentField is null ? value : Quaternion.Inverse(parentField.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale as the product of the chain's scales (exact without skew).</summary>
    public Vector3 lossyScale
    {
        get
        {
            EnsureWorld();
            return worldScl;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Must run before the inverse is tested or taken, since the inverse is derived from
            // the localToWorld it refreshes.
            EnsureWorld();
            if (inverseDirty)
            {
                worldToLocal = localToWorld.inverse;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right => rotation * Vector3.right;

    public Vector3 up => rotation * Vector3.up;

    public Vector3 TransformPoint(Vector3 point) => localToWorldMatrix.MultiplyPoint3x4(point);

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    public Vector3 InverseTransformPoint(Vector3 point) => worldToLocalMatrix.MultiplyPoint3x4(point);

    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    public Vector3 TransformDirection(float x, float y, float z) => TransformDirection(new Vector3(x, y, z));

    /// <summary>
    /// Undoes rotation alone, so position and scale play no part, unlike InverseTransformPoint.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    public Vector3 InverseTransformDirection(float x, float y, float z) => InverseTransformDirection(new Vector3(x, y, z));

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World)
            position += translation;
        else
            position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        // Multiplication order picks the axes: the delta on the right turns about the object's own
        // axes, on the left about the world's.
        var delta = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
            localRotation = localRot * delta;
        else
            rotation = delta * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
            localRotation = localRot * Quaternion.AngleAxis(angle, axis);
        else
            rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        // The threshold is on the squared length, so a target within about 0.000001 units gives no
        // usable direction and the rotation stays as it is.
        if (direction.sqrMagnitude > 1e-12f)
            rotation = Quaternion.LookRotation(direction, worldUp);
    }

    /// <summary>Marks this transform and its subtree stale. A stale transform's descendants are always stale.</summary>
    private protected void MarkDirty()
    {
        // Stops at a transform that is already stale, so several moves between two reads cost one
        // walk of the subtree.
        if (worldDirty)
            return;
        worldDirty = true;
        inverseDirty = true;
        Interlocked.Increment(ref poseEpoch);
        foreach (var child in children)
            child.MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!worldDirty)
            return;
        var local = Matrix4x4.TRS(localPos, localRot, localScl);
        if (parentField is null)
        {
            localToWorld = local;
            worldRot = localRot;
            worldScl = localScl;
        }
        else
        {
            // The parent comes first because its matrix, rotation and scale feed the three
            // products below; the recursion ends at a clean ancestor or the root.
            parentField.EnsureWorld();
            localToWorld = parentField.localToWorld * local;
            worldRot = parentField.worldRot * localRot;
            // Scales multiply per axis: (2, 1, 1) over (3, 1, 1) gives (6, 1, 1).
            worldScl = Vector3.Scale(parentField.worldScl, localScl);
        }
        // The matrix's fourth column holds the translation, which is the world position.
        worldPos = new Vector3(localToWorld.m03, localToWorld.m13, localToWorld.m23);
        worldDirty = false;
        poseVersion++;
    }

    /// <summary>Changes each time the world pose is recomputed, so a cache of it can tell when it is stale.</summary>
    internal int PoseVersion
    {
        get
        {
            // Refreshing first gives a stale pose its new number before the caller compares it
            // with the one it kept.
            EnsureWorld();
            return poseVersion;
        }
    }

    protected internal override void CopyFrom(Component source, CloneContext context)
    {
        base.CopyFrom(source, context);
        if (source is not Transform t)
            return;
        // Applies when the source has a parent and this copy has none; the source's local values
        // would place the copy relative to a parent it lacks.
        if (t.parentField is not null && parentField is null)
        {
            // A cloned root starts where the original is in the world.
            localPos = t.position;
            localRot = t.rotation;
        }
        else
        {
            localPos = t.localPos;
            localRot = t.localRot;
        }
        // Scale is copied as the local value in both cases. The fields are written directly, so
        // one MarkDirty covers all three.
        localScl = t.localScl;
        MarkDirty();
    }
}
