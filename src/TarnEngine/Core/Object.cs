namespace TarnEngine;

/// <summary>
/// Base of every engine object. Once destroyed, an object compares equal to null and converts
/// to false, so scripts holding stale references see it as gone.
/// </summary>
public class Object
{
    private static int nextInstanceId;

    private readonly int instanceId;
    private string objectName = string.Empty;

    protected Object()
    {
        instanceId = Interlocked.Increment(ref nextInstanceId);
    }

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? string.Empty;
    }

    /// <summary>True once the object was really destroyed (not merely scheduled).</summary>
    internal bool isDestroyed { get; private protected set; }

    /// <summary>True between Destroy and the end of the frame (or its delay).</summary>
    internal bool destroyPending { get; set; }

    public int GetInstanceID() => instanceId;

    /// <summary>Destroys the object at the end of this frame, or once <paramref name="delay"/> scaled seconds passed.</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (IsNull(obj))
            return;
        EngineWorld.Current.ScheduleDestroy(obj!, delay);
    }

    /// <summary>Destroys the object now, running its disable and destroy callbacks before returning.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (IsNull(obj))
            return;
        obj!.DestroyNow();
    }

    /// <summary>Keeps a scene object (the root of its hierarchy) alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(Object? target)
    {
        var so = target switch
        {
            SceneObject s => s,
            Component c => c.sceneObject,
            _ => null,
        };
        if (IsNull(so))
            return;
        SceneManager.MoveToDontDestroyOnLoad(so!.transform.root.sceneObject);
    }

    public static T Instantiate<T>(T original) where T : Object => Instantiate(original, null, true);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object => Instantiate(original, parent, false);

    /// <summary>
    /// Clones a live object. A scene object is cloned with its whole hierarchy and components; a
    /// component clones its scene object and returns the matching component of the copy.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : Object
    {
        if (IsNull(original))
            throw new ArgumentException("The object to instantiate is null or destroyed.", nameof(original));
        return (T)original.InstantiateCore(parent, worldPositionStays);
    }

    /// <summary>
    /// Makes the copy that <see cref="Instantiate{T}(T, Transform?, bool)"/> returns. Asset types that
    /// build scene objects (templates) override it.
    /// </summary>
    protected internal virtual Object InstantiateCore(Transform? parent, bool worldPositionStays) =>
        throw new NotSupportedException($"Objects of type {GetType().Name} cannot be instantiated.");

    /// <summary>Tears the object down now. Overrides run their callbacks before calling the base.</summary>
    private protected virtual void DestroyNow()
    {
        isDestroyed = true;
        destroyPending = false;
    }

    private static bool IsNull(Object? o) => o is null || o.isDestroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = IsNull(a), bNull = IsNull(b);
        if (aNull || bNull)
            return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? o) => !IsNull(o);

    public override bool Equals(object? obj) => obj is null ? isDestroyed : obj is Object o && this == o;

    public override int GetHashCode() => instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";
}
