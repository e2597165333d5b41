/*
 * Implements the object that scenes are made of: a named node that owns a list of components, with
 * its place in the tree kept by its Transform. The constructor registers a new object as a root of
 * the scene that SceneManager picks. Changes of the active flag run through RefreshActivity, which
 * caches the result and passes it on to components and then children. Destruction first
 * deactivates through that same path, then tears the tree down. Cloning builds the copied tree
 * under an inactive root, copies component state across and only then activates it.
 */
using System.Buffers;

namespace TarnEngine;

/// <summary>An object in a scene: a transform, components, a layer, a tag and an active flag.</summary>
public sealed class SceneObject : Object
{
    /// <summary>
    /// Slot 0 holds the transform: the constructor adds it first, AddTransform swaps it in place,
    /// and CloneTree relies on this by copying from slot 1.
    /// </summary>
    private readonly List<Component> components = new(4);
    private Transform transformField;
    private int layerField;
    private string tagField = "Untagged";
    private bool activeSelfField = true;
    private bool activeInHierarchyField;
    internal SceneData? sceneData;

    public SceneObject() : this("New Object")
    {
    }

    public SceneObject(string name)
    {
        this.name = name;
        transformField = new Transform { owner = this };
        components.Add(transformField);
        sceneData = SceneManager.SceneForNewObjects();
        sceneData.roots.Add(this);
        activeInHierarchyField = true;
    }

    /// <summary>True for a template root: it lives outside every scene and is never active in the hierarchy.</summary>
    internal bool isTemplate { get; private set; }

    /// <summary>Makes a template root: outside any scene, inactive in the hierarchy whatever its own active flag.</summary>
    internal static SceneObject CreateTemplateRoot(string name, bool activeSelf)
    {
        // The constructor has already listed the object in a scene, so the next steps undo that.
        // The flags are written directly, and because isTemplate is set, a later SetActive changes
        // only activeSelf while RefreshActivity keeps computing false.
        var so = new SceneObject(name) { isTemplate = true };
        so.sceneData?.roots.Remove(so);
        so.sceneData = null;
        so.activeInHierarchyField = false;
        so.activeSelfField = activeSelf;
        return so;
    }

    public SceneObject(string name, params Type[] components) : this(name)
    {
        ArgumentNullException.ThrowIfNull(components);
        // The object is active by now, so each component is activated before the next is created
        // and cannot find the ones listed after it at that point.
        foreach (var type in components)
            AddComponent(type);
    }

    public Transform transform => transformField;

    public SceneObject sceneObject => this;

    /// <summary>0..31; names come from <see cref="LayerMask"/>.</summary>
    public int layer
    {
        get => layerField;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), "A layer must be between 0 and 31.");
            layerField = value;
        }
    }

    public string tag
    {
        get => tagField;
        set => tagField = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>Marks geometry that never moves; the engine only stores it.</summary>
    public bool isStatic { get; set; }

    public bool activeSelf => activeSelfField;

    public bool activeInHierarchy => activeInHierarchyField;

    public Scene scene => sceneData is null ? default : new Scene(sceneData.handle);

    public bool CompareTag(string tag) => string.Equals(tagField, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelfField == value || isDestroyed)
            return;
        activeSelfField = value;
        RefreshActivity();
    }

    /// <summary>Re-derives active-in-hierarchy after a change of this object's or an ancestor's state.</summary>
    internal void RefreshActivity()
    {
        var parent = transformField.parent;
        // A child with its own flag set under an inactive parent gets false here, so
        // SetActive(true) on it is only remembered until the parent is activated.
        bool now = !isTemplate && activeSelfField && (parent is null || parent.sceneObject.activeInHierarchyField);
        // Descendants depend on this object only through this flag, so when it has not changed the
        // whole subtree can be left alone.
        if (now == activeInHierarchyField)
            return;
        activeInHierarchyField = now;

        // Callbacks may add, remove or reparent; walk copies.
        int componentCount = components.Count;
        // Rent may hand back a longer array than asked for, so the loop and the clearing are bound
        // by componentCount, not by the array's length.
        var componentSnapshot = ArrayPool<Component>.Shared.Rent(componentCount);
        components.CopyTo(componentSnapshot);
        try
        {
            for (int i = 0; i < componentCount; i++)
            {
                var c = componentSnapshot[i];
                // A callback can change the state again. If the first component's activation calls
                // SetActive(false), the nested RefreshActivity has already sent HandleDeactivated
                // to the components, so this pass skips the rest, and the check after the loop
                // keeps it from reaching the children.
                if (c.isDestroyed || c.owner != this || activeInHierarchyField != now)
                    continue;
                if (now)
                    c.HandleActivated();
                else
                    c.HandleDeactivated();
            }
        }
        finally
        {
            // Without this the pool would keep the components reachable after they are destroyed.
            Array.Clear(componentSnapshot, 0, componentCount);
            ArrayPool<Component>.Shared.Return(componentSnapshot);
        }
        if (activeInHierarchyField != now || isDestroyed)
            return;

        var children = transformField.children;
        int childCount = children.Count;
        if (childCount == 0)
            return;
        var childSnapshot = ArrayPool<Transform>.Shared.Rent(childCount);
        children.CopyTo(childSnapshot);
        try
        {
            for (int i = 0; i < childCount; i++)
            {
                var child = childSnapshot[i];
                // An earlier sibling's callbacks may have moved or destroyed this child, and its
                // state then no longer follows from this object.
                if (child.parent == transformField && !child.isDestroyed)
                    child.sceneObject.RefreshActivity();
            }
        }
        finally
        {
            Array.Clear(childSnapshot, 0, childCount);
            ArrayPool<Transform>.Shared.Return(childSnapshot);
        }
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component. Its Awake and OnEnable run inside this call when the object is active in
    /// the hierarchy. Adding a <see cref="RectTransform"/> replaces a plain transform in place.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (isDestroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            return AddTransform(type);

        // The nonPublic argument admits a non-public parameterless constructor. The owner is set
        // and the component listed before HandleActivated, so its callbacks can already reach the
        // object and find the component. On an inactive object that call is left to
        // RefreshActivity.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.owner = this;
        components.Add(component);
        if (activeInHierarchyField)
            component.HandleActivated();
        return component;
    }

    private Transform AddTransform(Type type)
    {
        // Asking for the type already there returns the existing transform. The sole conversion is
        // from a plain transform to a RectTransform; asking for Transform on an object that has a
        // RectTransform throws.
        if (type == transformField.GetType())
            return transformField;
        if (type != typeof(RectTransform) || transformField is RectTransform)
            throw new InvalidOperationException($"'{name}' already has a transform of type {transformField.GetType().Name}.");
        var rect = new RectTransform { owner = this };
        // The hierarchy is taken over while the old transform is still in use; only then is that
        // one replaced in slot 0, marked destroyed and cut from its owner.
        rect.TakeHierarchyFrom(transformField);
        var old = transformField;
        transformField = rect;
        components[0] = rect;
        old.MarkDestroyedWithOwner();
        old.owner = null;
        return rect;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            // Components marked destroyed can still be in the list, as TearDown leaves them there,
            // so lookups test the flag.
            if (c is T t && !c.isDestroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.isDestroyed)
                return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return [.. result];
    }

    /// <summary>Fills <paramref name="results"/> (after clearing it) without allocating a new array.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var c in components)
        {
            if (c is T t && !c.isDestroyed)
                results.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An object that is inactive in the hierarchy has no active descendants, so the whole
        // branch is skipped.
        if (!includeInactive && !activeInHierarchyField)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in transformField.children)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return [.. result];
    }

    /// <summary>Fills <paramref name="results"/> (after clearing it) in depth-first order.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // The recursion has its own method because this one clears the list, which would throw
        // away earlier matches at each level.
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchyField)
            return;
        foreach (var c in components)
        {
            if (c is T t && !c.isDestroyed)
                results.Add(t);
        }
        foreach (var child in transformField.children)
            child.sceneObject.CollectInChildren(includeInactive, results);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transformField; t is not null; t = t.parent)
        {
            var so = t.sceneObject;
            // Climbs on rather than stopping, because an inactive object can have an active
            // parent.
            if (!includeInactive && !so.activeInHierarchyField)
                continue;
            var found = so.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object by name, or by a "/"-separated path of names ("a/b" anywhere,
    /// "/a/b" from a scene root), across all loaded scenes.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        bool fromRoot = nameOrPath.StartsWith('/');
        var path = fromRoot ? nameOrPath[1..] : nameOrPath;
        if (path.Length == 0)
            return null;
        // For "/a/b/c", path is "a/b/c", first is "a" and rest is "b/c"; for "a", rest is null and
        // the matched object itself is the target.
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? null : path[(slash + 1)..];
        foreach (var scene in SceneManager.LoadedSceneData())
        {
            foreach (var root in scene.roots)
            {
                // A leading slash tries the names at the roots only; otherwise FindBelow tries
                // them at each object in turn, parents before children. Template roots are not in
                // a scene's roots, so they are not found.
                var found = fromRoot ? MatchAt(root.transform, first, rest) : FindBelow(root.transform, first, rest);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    private static SceneObject? FindBelow(Transform t, string first, string? rest)
    {
        var found = MatchAt(t, first, rest);
        if (found is not null)
            return found;
        foreach (var child in t.children)
        {
            found = FindBelow(child, first, rest);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static SceneObject? MatchAt(Transform t, string first, string? rest)
    {
        if (!string.Equals(t.sceneObject.name, first, StringComparison.Ordinal))
            return null;
        var target = rest is null ? t : t.Find(rest);
        // An inactive target counts as no match, so the search goes on to other objects of the
        // same name.
        return target is not null && target.sceneObject.activeInHierarchyField ? target.sceneObject : null;
    }

    internal int IndexOfComponent(Component c) => components.IndexOf(c);

    internal Component ComponentAt(int index) => components[index];

    internal int componentCount => components.Count;

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        c.owner = null;
    }

    /// <summary>Visits this object's script components, then its children's, for host-wide messages.</summary>
    internal void CollectBehaviours(List<ScriptBehaviour> into)
    {
        foreach (var c in components)
        {
            if (c is ScriptBehaviour b && !b.isDestroyed)
                into.Add(b);
        }
        foreach (var child in transformField.children)
            child.sceneObject.CollectBehaviours(into);
    }

    private protected override void DestroyNow()
    {
        if (isDestroyed)
            return;
        // Disable the whole hierarchy first, then destroy it top-down.
        if (activeInHierarchyField)
        {
            // Written directly and followed by RefreshActivity, so the deactivation callbacks of
            // the whole tree run before TearDown marks anything in it destroyed.
            activeSelfField = false;
            RefreshActivity();
        }
        TearDown();
        transformField.DetachForDestroy();
        if (transformField.parent is null)
            sceneData?.roots.Remove(this);
        sceneData = null;
    }

    private void TearDown()
    {
        destroyPending = false;
        // HandleDestroying reaches the parent's components first, then the children's. The marking
        // further down comes after the recursion, so a child is marked destroyed before its
        // parent. The count is read again each turn because a callback may change the list.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.isDestroyed)
                c.HandleDestroying();
        }
        var children = transformField.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            // A child's callbacks may shrink the list, so the index is checked again before use.
            if (i < children.Count)
                children[i].sceneObject.TearDown();
        }
        foreach (var c in components)
            c.MarkDestroyedWithOwner();
        MarkSelfDestroyed();
    }

    private void MarkSelfDestroyed()
    {
        isDestroyed = true;
        destroyPending = false;
    }

    protected internal override Object InstantiateCore(Transform? parent, bool worldPositionStays)
    {
        // The order matters: the tree is complete before CopyComponents, so that the context holds
        // a pair for each object and live component, and SetActive comes last, so that callbacks
        // see the copied fields, the final name and the parent. For a source whose own flag is
        // off, that last call changes nothing.
        var context = new CloneContext();
        var copy = CloneTree(this, context, isRoot: true);
        CopyComponents(this, copy, context);
        copy.name = name + "(Clone)";
        if (parent is not null)
            copy.transform.SetParent(parent, worldPositionStays);
        copy.SetActive(activeSelfField);
        return copy;
    }

    /// <summary>Builds the copy's objects and components inactive, so nothing runs before every field is copied.</summary>
    private static SceneObject CloneTree(SceneObject source, CloneContext context, bool isRoot)
    {
        var copy = new SceneObject(source.name) { layerField = source.layerField, tagField = source.tagField, isStatic = source.isStatic };
        if (isRoot)
            copy.SetActive(false);
        else
            copy.activeSelfField = source.activeSelfField;
        // The swap replaces copy.transformField, so it has to come before the transform pair is
        // entered in the context.
        if (source.transformField is RectTransform)
            copy.AddComponent(typeof(RectTransform));
        context.Add(source, copy);
        context.Add(source.transformField, copy.transformField);
        for (int i = 1; i < source.components.Count; i++)
        {
            var c = source.components[i];
            if (c.isDestroyed)
                continue;
            // Not done through AddComponent, which could run HandleActivated before CopyFrom has
            // filled the fields.
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.owner = copy;
            copy.components.Add(cc);
            context.Add(c, cc);
        }
        foreach (var child in source.transformField.children)
        {
            var childCopy = CloneTree(child.sceneObject, context, isRoot: false);
            // Attached in source order, which CopyComponents needs when it pairs children by
            // index.
            childCopy.transformField.SetParent(copy.transformField, false);
        }
        return copy;
    }

    /// <summary>Copies each live component of the source tree onto its counterpart in the copy, top-down.</summary>
    private static void CopyComponents(SceneObject source, SceneObject copy, CloneContext context)
    {
        // Counts live components only, since CloneTree left destroyed ones out. With source slots
        // transform, destroyed, X, the copy holds transform and X, so i = 2 pairs with j = 1.
        int j = 0;
        for (int i = 0; i < source.components.Count; i++)
        {
            var c = source.components[i];
            if (!c.isDestroyed)
                copy.components[j++].CopyFrom(c, context);
        }
        var sourceChildren = source.transformField.children;
        var copyChildren = copy.transformField.children;
        for (int i = 0; i < sourceChildren.Count; i++)
            CopyComponents(sourceChildren[i].sceneObject, copyChildren[i].sceneObject, context);
    }
}
