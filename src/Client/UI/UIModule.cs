using System.Collections;
using LuaEngine;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;
using Object = TarnEngine.Object;

namespace Quarnel.UI;

/// <summary>
/// The registry of every UI the scripts and the client create: hands out uids (from 1, never reused),
/// loads templates through the loader pool, gives each clone its controller bound to the UI's script
/// table, places, shows, hides and destroys it, and holds back callbacks that arrive while a UI is being
/// created. One instance for the whole run. Main thread only.
/// </summary>
[LuaClass]
public sealed partial class UIModule
{
    /// <summary>Templates are named in the content by their path and this suffix.</summary>
    public const string TemplateSuffix = ContentPaths.TemplateSuffix;

    private int _globalId;

    internal UIModule()
    {
        UITypeDef.Install();
        var bridge = new UIToLuaBridge();
        Statics.UiBridge = bridge;
        bridge.InitBridge();
        Get2DCamera();
        Get2DAuxCamera();
        Get2DLighting();
        GetRoot();
        GetAuxRoot();
        GetModelRoot();
        Enable2DAuxCamera(false);
        GetNumRoot();
        GetDynamicRoot();
        InitFitScreen();
        BattleNumberPool.State.NumRootSource = GetNumRoot;
    }

    public static UIModule? Instance
    {
        get => ClientWorld.Current.Find<UIModule>();
        set => ClientWorld.Current.Set(value);
    }

    [LuaIgnore]
    public static IUIBridge? UiBridge => Statics.UiBridge;

    [LuaIgnore]
    public static Action<UIController>? OnInitEvent
    {
        get => Statics.OnInitEvent;
        set => Statics.OnInitEvent = value;
    }

    [LuaIgnore]
    public static Action<UIController>? OnOpenEvent
    {
        get => Statics.OnOpenEvent;
        set => Statics.OnOpenEvent = value;
    }

    [LuaIgnore]
    public static Action<UIController>? OnCloseEvent
    {
        get => Statics.OnCloseEvent;
        set => Statics.OnCloseEvent = value;
    }

    /// <summary>Asynchronous loads in flight.</summary>
    [LuaIgnore]
    public int LoadingUICount { get; set; }

    [LuaIgnore]
    public Dictionary<int, UIState> UIDict { get; } = [];

    private static UIModule Registry => Instance ?? throw new InvalidOperationException("The window registry has not been created.");

    [LuaIgnore]
    public void Init()
    {
    }

    [LuaIgnore]
    public void UnInit()
    {
    }

    [LuaIgnore]
    public UIState? GetUI(int uid) => UIDict.GetValueOrDefault(uid);

    [LuaIgnore]
    public int GetNewUID() => ++_globalId;

    public static int CreateUIWindow(string templatePath, LuaTableRef? luaObj, bool needOpen, int sortOrder)
    {
        var state = Registry.Register(templatePath, luaObj);
        state.OpenWhenFinish = needOpen;
        state.Order = sortOrder;
        Registry.LoadUISync(state, PlaceWindow);
        return state.ID;
    }

    public static int CreateUIChild(string templatePath, LuaTableRef? luaObj, int parentUID, string? parentUrl, int x, int y, bool needOpen)
    {
        var registry = Registry;
        // An unknown parent would leave the child nowhere; refuse before anything is registered.
        if (parentUID != -1 && registry.GetUI(parentUID)?.Controller == null)
            throw new ArgumentException($"There is no UI {parentUID} to create \"{templatePath}\" under.", nameof(parentUID));
        var state = registry.Register(templatePath, luaObj);
        state.IsWindow = false;
        state.OpenWhenFinish = needOpen;
        registry.LoadUISync(state, (s, c) => registry.PlaceChild(s, c, parentUID, parentUrl, x, y));
        return state.ID;
    }

    public static void DestroyUI(int uid)
    {
        var registry = Registry;
        if (!registry.UIDict.TryGetValue(uid, out var state))
            return;
        HudLabels.Remove(uid);
        var controller = state.Controller;
        // Children and the template loader are let go even when the window's object is already gone.
        foreach (var child in state.Childs.ToArray())
            DestroyUI(child);
        if (controller != null)
        {
            controller.clear();
            Object.Destroy(controller.sceneObject);
        }
        if (state.UIResourceLoader is { } loader)
        {
            state.UIResourceLoader = null;
            LoaderFactory.ReleaseLoader(loader, false);
        }
        state.LuaObj = null;
        state.Controller = null;
        registry.UIDict.Remove(uid);
    }

    public static void SetUIVisible(int UID, bool visible)
    {
        if (Registry.GetUI(UID) is not { } state)
            return;
        if (state.IsLoading)
        {
            state.OpenWhenFinish = visible;
            return;
        }
        var controller = state.Controller;
        if (controller == null)
            return;
        if (visible)
        {
            controller.OnOpen();
            OnOpenEvent?.Invoke(controller);
            LuaEngine.Util.EnableAllLazyEffect(controller.transform, true, true);
            return;
        }
        LuaEngine.Util.EnableAllLazyEffect(controller.transform, false, false);
        if (controller.sceneObject.activeSelf)
            controller.OnClose();
        OnCloseEvent?.Invoke(controller);
        if (!state.IsStaticUI)
            DestroyUI(UID);
    }

    /// <summary>Closes the start-up object's patch window; nothing until the start-up object has registered its closer.</summary>
    public static void ClosePatchUI() => PatchUICloser?.Invoke();

    /// <summary>The start-up object's patch-window closer.</summary>
    [LuaIgnore]
    public static Action? PatchUICloser
    {
        get => Statics.PatchUICloser;
        set => Statics.PatchUICloser = value;
    }

    private UIState Register(string templatePath, LuaTableRef? luaObj)
    {
        ArgumentNullException.ThrowIfNull(templatePath);
        var state = new UIState(GetNewUID(), templatePath, luaObj) { IsStaticUI = true };
        UIDict[state.ID] = state;
        return state;
    }

    /// <summary>The content url of a UI template, by its path below the UI template folder.</summary>
    internal static string TemplateUrl(string templatePath) => "ui/" + templatePath + TemplateSuffix;

    /// <summary>Loads, clones and initialises the UI's template now, then places it and runs its held-back callbacks.</summary>
    internal void LoadUISync(UIState state, Action<UIState, UIController> placement)
    {
        ReleaseTemplate(state);
        var loader = LoaderFactory.LoadObject(TemplateUrl(state.TemplatePath), LoaderMode.Sync, null);
        state.UIResourceLoader = loader;
        if (!TakeWindowClone(state, loader))
            FailLoad(state);
        state.OnInitEnd();
        // The script may have destroyed the UI from its own creation hooks.
        if (GetUI(state.ID) != state || state.Controller is not { } controller || controller == null)
            return;
        placement(state, controller);
        if (controller.sceneObject.activeSelf != state.OpenWhenFinish)
            controller.sceneObject.SetActive(state.OpenWhenFinish);
        OnInitEvent?.Invoke(controller);
        DrainCallbacks(state);
    }

    /// <summary>
    /// Loads the UI's template over frames on the resource module, then initialises, places and shows or
    /// hides it. Ends when the uid is unregistered or the template fails to load.
    /// </summary>
    internal IEnumerator LoadUIAsync(UIState state, Action<UIState, UIController> placement)
    {
        ReleaseTemplate(state);
        LoadingUICount++;
        try
        {
            var failed = false;
            yield return LoaderFactory.Instance.RequireRoutineHost().StartRoutine(LoadUIAsset(state, (isOk, loader) =>
            {
                if (GetUI(state.ID) != state)
                    return;
                if (!TakeWindowClone(state, loader))
                    failed = true;
            }, s => GetUI(s.ID) == s));
            while (!failed && GetUI(state.ID) == state && state.Controller == null)
                yield return null;
            if (failed || GetUI(state.ID) != state)
            {
                if (failed)
                {
                    EngineLog.LogError($"The window template \"{TemplateUrl(state.TemplatePath)}\" could not be loaded.");
                    Unregister(state);
                }
                yield break;
            }
            state.OnInitEnd();
            placement(state, state.Controller!);
            SetUIVisible(state.ID, state.OpenWhenFinish);
            if (state.Controller != null)
                OnInitEvent?.Invoke(state.Controller);
            DrainCallbacks(state);
        }
        finally
        {
            LoadingUICount--;
        }
    }

    /// <summary>
    /// The one asynchronous template load: requests the UI's template, keeps the loader in the state when
    /// <paramref name="owns"/> says the state still wants it and holds none (else gives the use back), and
    /// waits until the loader has completed.
    /// </summary>
    internal static IEnumerator LoadUIAsset(UIState state, LoaderDelgate? onLoaded, Func<UIState, bool> owns)
    {
        var loader = LoaderFactory.LoadObject(TemplateUrl(state.TemplatePath), LoaderMode.Async, onLoaded);
        if (owns(state) && state.UIResourceLoader == null)
            state.UIResourceLoader = loader;
        else
            LoaderFactory.ReleaseLoader(loader, false);
        while (!loader.IsCompleted)
            yield return null;
    }

    /// <summary>
    /// Clones the loaded template under <paramref name="name"/>, gives the clone its controller, destroys the
    /// state's previous controller object and stores the new one; null when there is nothing to clone.
    /// </summary>
    internal static UIController? TakeClone(UIState state, LoaderBase loader, string name, Func<SceneObject, UIController> controllerOf)
    {
        var clone = loader.GetClone();
        if (clone == null)
            return null;
        clone.name = name;
        var controller = controllerOf(clone);
        if (state.Controller != null && state.Controller != controller)
            Object.Destroy(state.Controller.sceneObject);
        state.Controller = controller;
        return controller;
    }

    // The registry names its clones without folders and reuses a controller of the UI's type the template carries.
    private static bool TakeWindowClone(UIState state, LoaderBase loader) =>
        TakeClone(state, loader, state.TemplatePath.Replace('/', '_'),
            clone => clone.GetComponent(state.UIType) as UIController ?? (UIController)clone.AddComponent(state.UIType)) is not null;

    /// <summary>A template that yields nothing to clone leaves no registered UI behind and no loader held.</summary>
    private void FailLoad(UIState state)
    {
        var url = TemplateUrl(state.TemplatePath);
        Unregister(state);
        throw new InvalidOperationException($"The window template \"{url}\" could not be loaded.");
    }

    private void Unregister(UIState state)
    {
        ReleaseTemplate(state, false);
        if (GetUI(state.ID) == state)
            UIDict.Remove(state.ID);
        state.LuaObj = null;
    }

    internal static void ReleaseTemplate(UIState state, bool gcNow = true)
    {
        if (state.UIResourceLoader is { } held)
        {
            state.UIResourceLoader = null;
            LoaderFactory.ReleaseLoader(held, gcNow);
        }
    }

    private static void DrainCallbacks(UIState state)
    {
        while (state.CallbacksWhenFinish.Count > 0)
            state.DoCallback(state.CallbacksWhenFinish.Dequeue(), state.CallbacksArgsWhenFinish.Dequeue());
    }

    private static void PlaceWindow(UIState state, UIController controller)
    {
        controller.transform.SetParent(GetRoot(), true);
        FitScreen(controller.sceneObject);
        if (controller.GetComponent<Canvas>() is { } canvas)
            DrawOn2DCamera(canvas);
    }

    private void PlaceChild(UIState state, UIController controller, int parentUID, string? parentUrl, int x, int y)
    {
        if (parentUID == -1)
        {
            controller.transform.SetParent(GetRoot(), true);
            return;
        }
        var parentState = GetUI(parentUID);
        var parentController = parentState?.Controller;
        if (parentState is null || parentController == null)
            throw new InvalidOperationException($"The parent UI {parentUID} of \"{state.TemplatePath}\" is gone.");
        var parent = parentController.transform;
        if (!string.IsNullOrEmpty(parentUrl))
            parent = Util.GetParaChild(parentController.sceneObject, parentUrl) ?? parent;
        var t = controller.transform;
        t.SetParent(parent, true);
        t.localScale = Vector3.one;
        t.localPosition = new Vector3(x, y, 0f);
        parentState.Childs.Add(state.ID);
    }
}
