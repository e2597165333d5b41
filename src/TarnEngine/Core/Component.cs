namespace TarnEngine;

/// <summary>Base of everything attached to a scene object.</summary>
public class Component : Object
{
    internal SceneObject? owner;

    public SceneObject sceneObject => owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform transform => sceneObject.transform;

    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    public override string name
    {
        get => owner?.name ?? base.name;
        set
        {
            if (owner is null)
                base.name = value;
            else
                owner.name = value;
        }
    }

    public bool CompareTag(string tag) => sceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        sceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        sceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        sceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Copies this component's state from <paramref name="source"/> while its scene object is
    /// instantiated. References into the cloned hierarchy go through <paramref name="context"/>.
    /// Runs before the copy is activated, so no callback has been called yet.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, CloneContext context) =>
        ComponentTypes.CopyFields(source, this, context);

    /// <summary>The object's hierarchy became active (or the component was added to an active one).</summary>
    internal virtual void HandleActivated()
    {
    }

    /// <summary>The object's hierarchy became inactive.</summary>
    internal virtual void HandleDeactivated()
    {
    }

    /// <summary>Runs disable and destroy callbacks; the owner removes the component afterwards.</summary>
    internal virtual void HandleDestroying()
    {
    }

    private protected override void DestroyNow()
    {
        if (owner is null)
        {
            base.DestroyNow();
            return;
        }
        if (this is Transform)
        {
            EngineLog.LogError($"The transform of '{owner.name}' cannot be destroyed; destroy the scene object instead.");
            destroyPending = false;
            return;
        }
        HandleDestroying();
        owner.RemoveComponent(this);
        base.DestroyNow();
    }

    /// <summary>Marks the component destroyed as part of its scene object's teardown.</summary>
    internal void MarkDestroyedWithOwner() => base.DestroyNow();

    protected internal override Object InstantiateCore(Transform? parent, bool worldPositionStays)
    {
        var index = sceneObject.IndexOfComponent(this);
        var copy = (SceneObject)sceneObject.InstantiateCore(parent, worldPositionStays);
        return copy.ComponentAt(index);
    }
}
