/*
 * Keeps the live models of the current client world in a map from integer id to ModelLoadState,
 * and forwards calls by id to the state found. Script calls bring a LuaTableRef, which ToMap
 * copies and disposes and ReadPathTable splits into avatar, animator and part paths for the
 * methods ending in Real. Creation registers the state before it starts loading, and release
 * removes it before disposal. GetModel answers null for an unknown id or a missing registry, so
 * calls on such a model do nothing, while creation throws until Instance is set.
 */
using TarnEngine;
using TarnEngine.Lua;

namespace Quarnel.Entity;

/// <summary>
/// The registry of all models: scripts create a model from a table of paths and name it afterwards by the
/// integer id they got back. Every member works on <see cref="Instance"/>. Main thread only.
/// </summary>
[LuaClass]
public sealed class ModelFactory
{

    /// <summary>The part slot names, in the order a path table is read.</summary>
    [LuaIgnore]
    public static readonly IReadOnlyList<string> modelPartNames = ["body", "face", "hair", "weapon", "add"];

    /// <summary>
    /// Looked up in the current client world on each access, so a change of world also changes the
    /// registry that the static members work on.
    /// </summary>
    public static ModelFactory? Instance
    {
        get => ClientWorld.Current.Find<ModelFactory>();
        set => ClientWorld.Current.Set(value);
    }

    /// <summary>
    /// A state is entered before its load starts, so an entry can exist while its Obj is still
    /// null.
    /// </summary>
    [LuaIgnore]
    public Dictionary<int, ModelLoadState> ModelDict { get; } = [];

    /// <summary>
    /// Takes over the table: ToMap disposes the reference, so the caller must not use it
    /// afterwards.
    /// </summary>
    public static int CreateModelAll(LuaTableRef paths, Action<int>? callback, bool showOnLoaded)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var (avatar, animator, parts) = ReadPathTable(ToMap(paths));
        return CreateModelReal(avatar, animator, parts, LoaderMode.Async, callback, showOnLoaded);
    }

    public static void ReplaceModelAll(int modelId, LuaTableRef paths, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var (avatar, animator, parts) = ReadPathTable(ToMap(paths));
        ReplaceModelReal(modelId, avatar, animator, parts, callback);
    }

    /// <summary>
    /// The names "avatar" and "animator" change the whole model and do not use the callback; any
    /// other name is taken as a part slot, without a check against modelPartNames, and its callback
    /// receives the slot name.
    /// </summary>
    public static void AddModelPartWithCallback(int modelId, string partType, string path, Action<string>? callback)
    {
        if (GetModel(modelId) is not { } state)
            return;
        switch (partType)
        {
            case "avatar":
                state.ChangeAvatar(path);
                break;
            case "animator":
                state.ChangeAnimator(path);
                break;
            default:
                state.AddPart(partType, path, callback);
                break;
        }
    }

    public static void AddModelPart(int modelId, string partType, string path) => AddModelPartWithCallback(modelId, partType, path, null);

    public static void DelModelPart(int modelId, string partType) => GetModel(modelId)?.DelPart(partType);

    public static void ChangeModelParts(int modelId, LuaTableRef paths, bool allReplace, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(paths);
        // Only the part slots are passed on, so avatar and animator entries of the table have no
        // effect here.
        ChangeModelPartsReal(modelId, ReadPathTable(ToMap(paths)).Parts, allReplace, callback);
    }

    public static List<SceneObject>? GetModelPartNodes(int modelId, string partType) => GetModel(modelId)?.GetPartNodes(partType);

    public static void ScaleModelPart(int modelId, string partType, float scale) => GetModel(modelId)?.ScaleModePart(partType, scale);

    /// <summary>
    /// Sets the root scale outright: 2 followed by 2 leaves 2, whereas ScaleModelPart multiplies
    /// and would reach 4.
    /// </summary>
    public static void ScaleModelAll(int modelId, float scale)
    {
        if (GetModel(modelId)?.Obj is { } go)
            go.transform.localScale = Vector3.one * scale;
    }

    public static void ShowModelAll(int modelId, bool needShow) => GetModel(modelId)?.Obj?.SetActive(needShow);

    public static void SetModelLayer(int modelId, int layer)
    {
        if (layer is < 0 or > 31 || GetModel(modelId)?.Obj is not { } go)
            return;
        SetLayerRecursively(go.transform, layer);
    }

    /// <summary>
    /// The entry goes first, so GetModel no longer finds the state while it is being disposed, and
    /// a second release of the same id does nothing.
    /// </summary>
    public static void ReleaseModel(int modelId)
    {
        if (Instance is null || !Instance.ModelDict.Remove(modelId, out var state))
            return;
        state.DoDispose();
    }

    public static SceneObject? GetModelObject(int modelId) => GetModel(modelId)?.Obj;

    public static void ManualRebindAniamtor(int modelId) => GetModel(modelId)?.RebindAnimator();

    // ---- for client code ----

    [LuaIgnore]
    public static int GetNewModelID() => ++ClientWorld.Current.Get(static () => new ModelIdCounter()).Last;

    /// <summary>The one creation path; the callback may run before this returns when every template is loaded already.</summary>
    [LuaIgnore]
    public static int CreateModelReal(string? avatarPath, string? animatorPath, IReadOnlyDictionary<string, string>? parts,
        LoaderMode mode, Action<int>? callback, bool showOnLoaded)
    {
        // Fetched before the id is drawn, so a missing registry throws without using up an id.
        var registry = RequireInstance();
        int id = GetNewModelID();
        var state = new ModelLoadState(id, avatarPath, animatorPath, parts);
        // Must come before LoadModel, because a callback that runs inside it may already look the
        // model up by this id.
        registry.ModelDict[id] = state;
        state.LoadModel(mode, callback, showOnLoaded);
        return id;
    }

    [LuaIgnore]
    public static int CreateModel(string? avatarPath, string? animatorPath, IReadOnlyDictionary<string, string>? parts) =>
        CreateModelReal(avatarPath, animatorPath, parts, LoaderMode.Sync, null, true);

    [LuaIgnore]
    public static int CreateModelAsync(string? avatarPath, string? animatorPath, IReadOnlyDictionary<string, string>? parts, Action<int>? callback) =>
        CreateModelReal(avatarPath, animatorPath, parts, LoaderMode.Async, callback, true);

    [LuaIgnore]
    public static void ReplaceModelReal(int modelId, string? avatarPath, string? animatorPath, IReadOnlyDictionary<string, string> parts, Action? callback)
    {
        if (GetModel(modelId) is not { } state)
            return;
        // With an assembled object, the state swaps the content and keeps its root object; before
        // that there is nothing to swap, so the load is restarted below.
        if (state.Obj is not null)
        {
            state.ReplaceModel(avatarPath, animatorPath, parts, callback);
            return;
        }
        // The first load still runs: start again under the same id; the first creation callback is dropped.
        bool show = state.showOnLoaded;
        var mode = state.loaderMode;
        state.DoDispose();
        var fresh = new ModelLoadState(modelId, avatarPath, animatorPath, parts);
        // The id held by scripts now leads to the new state. Instance cannot be null here, since
        // GetModel has just found the state through it.
        Instance!.ModelDict[modelId] = fresh;
        fresh.LoadModel(mode, callback is null ? null : _ => callback(), show);
    }

    [LuaIgnore]
    public static void ChangeModelPartsReal(int modelId, IReadOnlyDictionary<string, string> parts, bool allReplace, Action? callback)
    {
        if (GetModel(modelId) is not { } state)
            return;
        if (allReplace)
            state.ChangeAllParts(parts, callback);
        else
            state.ChangeParts(parts, callback);
    }

    [LuaIgnore]
    public static ModelLoadState? GetModel(int modelId) =>
        Instance is not null && Instance.ModelDict.TryGetValue(modelId, out var state) ? state : null;

    [LuaIgnore]
    public static SceneObject? GetEntity(int entityId) => EntityFactory.GetEntity(entityId);

    [LuaIgnore]
    public static void SetLayerRecursively(Transform? node, int layer)
    {
        if (node == null || layer is < 0 or > 31)
            return;
        node.sceneObject.layer = layer;
        for (int i = 0; i < node.childCount; i++)
            SetLayerRecursively(node.GetChild(i), layer);
    }

    /// <summary>Avatar, controller and the part map of a script path table: only string values count, empty part paths are left out.</summary>
    [LuaIgnore]
    public static (string? Avatar, string? Animator, Dictionary<string, string> Parts) ReadPathTable(IReadOnlyDictionary<object, object?> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        // A value that is not a string becomes null. An empty string passes through, and the load
        // state then issues no loader for it.
        string? avatar = table.TryGetValue("avatar", out var a) ? a as string : null;
        string? animator = table.TryGetValue("animator", out var c) ? c as string : null;
        var parts = new Dictionary<string, string>();
        // Walks the known slots rather than the table, so other keys are ignored: body = "a", hair
        // = "" and tail = "t" give only body.
        foreach (var slot in modelPartNames)
        {
            if (table.TryGetValue(slot, out var v) && v is string { Length: > 0 } path)
                parts[slot] = path;
        }
        return (avatar, animator, parts);
    }

    private static Dictionary<object, object?> ToMap(LuaTableRef table)
    {
        try
        {
            return table.ToDictionary();
        }
        finally
        {
            // Runs also when the conversion throws, so the script reference is released either
            // way.
            table.Dispose();
        }
    }

    private static ModelFactory RequireInstance() =>
        Instance ?? throw new InvalidOperationException("The model registry does not exist yet; the start-up object creates ModelFactory.Instance.");
}
