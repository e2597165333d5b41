using TarnEngine;
using TarnEngine.Lua;

namespace Quarnel;

/// <summary>
/// The base of components whose behaviour is a script table: binds the table and an id, tells the
/// table through its <c>OnCtorEnd</c>, and finds controls and objects below the component. Main thread only.
/// </summary>
[LuaClass]
public class KController : KBehaviour
{

    private int _id;

    /// <summary>The template path of the window or entity; written by its registry, never read here.</summary>
    public string Path { get; set; } = string.Empty;

    /// <summary>The bound script table; none until bound.</summary>
    [LuaIgnore]
    public LuaTableRef? luaTable { get; set; }

    public int ID => _id;

    /// <summary>
    /// The control-type table that type ids are looked up in; the UI framework installs its full table
    /// (id 23 is the scene object itself).
    /// </summary>
    [LuaIgnore]
    public static IReadOnlyDictionary<int, Type> ControlType
    {
        get => S.controlTypes;
        set => S.controlTypes = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Binds the table and id, then calls the table's OnCtorEnd with (table, id, controller). A missing table changes nothing.</summary>
    [LuaIgnore]
    public void OnInitLua(LuaTableRef? table, int id)
    {
        if (table == null)
        {
            return;
        }

        luaTable = table;
        _id = id;
        var value = table["OnCtorEnd"];
        if (value is null)
        {
            return;
        }

        using var ctorEnd = (LuaFunctionRef)value;
        ctorEnd.BeginPCall();
        ctorEnd.Push(table);
        ctorEnd.Push(id);
        ctorEnd.PushObject(this);
        ctorEnd.PCall();
        ctorEnd.EndPCall();
    }

    public void ReloadLua() => luaTable = null;

    /// <summary>The child at <paramref name="uri"/> below <paramref name="findTrans"/> (or this controller): its scene object or its component of that class.</summary>
    public TarnEngine.Object? GetControlByType(Type type, string uri, Transform? findTrans, bool needLog)
    {
        findTrans ??= transform;
        var child = LuaEngine.Util.GetParaChild(findTrans.sceneObject, uri);
        if (child == null)
        {
            return null;
        }

        return type == typeof(SceneObject) ? child.sceneObject : child.GetComponent(type);
    }

    [LuaIgnore]
    public TarnEngine.Object? GetControl(string typeName, string uri) => GetControl(typeName, uri, null);

    /// <summary>By class name; a uri equal to this object's name means this object, even when a child has that name.</summary>
    [LuaIgnore]
    public TarnEngine.Object? GetControl(string typeName, string uri, Transform? findTrans)
    {
        findTrans ??= transform;
        var child = uri == sceneObject.name ? transform : LuaEngine.Util.GetParaChild(findTrans.sceneObject, uri);
        if (child == null)
        {
            return null;
        }

        if (typeName == nameof(SceneObject))
        {
            return child.sceneObject;
        }

        foreach (var c in child.sceneObject.GetComponents<Component>())
        {
            if (c.GetType().Name == typeName)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>By control-type id; an id the table lacks gives none.</summary>
    public TarnEngine.Object? GetControl(int typeId, string uri) =>
        ControlType.TryGetValue(typeId, out var type) ? GetControlByType(type, uri, null, true) : null;

    public int CheckControl(int typeId, string uri) =>
        ControlType.TryGetValue(typeId, out var type) && GetControlByType(type, uri, null, false) != null ? 1 : 0;

    [LuaIgnore]
    public T? GetControl<T>(string uri, Transform? findTrans = null)
        where T : TarnEngine.Object => (T?)GetControlByType(typeof(T), uri, findTrans, true);

    public SceneObject? FindSceneObject(string name) => DFSFindObject(transform, name);

    [LuaIgnore]
    public T? FindControl<T>(string name)
        where T : class => FindSceneObject(name)?.GetComponent<T>();

    /// <summary>Depth first below <paramref name="parent"/> (never the parent itself): the first object of that exact name.</summary>
    public SceneObject? DFSFindObject(Transform parent, string name) => KTool.DFSFindObject(parent, name);

    public void DestroySceneObjectChildren(SceneObject go) => KTool.DestroySceneObjectChildren(go);

    /// <summary>Sets the layer on this object and every descendant, inactive ones included; negative layers are ignored.</summary>
    public void SetLayerName(int layer)
    {
        if (layer >= 0)
        {
            LuaEngine.Util.SetLayerRecursively(transform, layer);
        }
    }

    public int GetLayerName() => sceneObject.layer;

    private static ControlTypeState S => Quarnel.ClientWorld.Current.Get(static () => new ControlTypeState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class ControlTypeState
    {
        public IReadOnlyDictionary<int, Type> controlTypes = new Dictionary<int, Type> { [23] = typeof(SceneObject) };
    }
}
