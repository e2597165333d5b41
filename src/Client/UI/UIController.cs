using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;
using Tarn.Platform.Tweening;
using VeskFramework;
using Object = TarnEngine.Object;

namespace Quarnel.UI;

/// <summary>
/// The component on the root of every window the registry builds from a template: binds the window's
/// script table and forwards its life-cycle points, animation events and control events to it, plays
/// the open and close clips and sounds, and releases what it holds when the registry clears it.
/// Main thread only.
/// </summary>
[LuaClass]
public partial class UIController : KController
{
    private const string OpenEndEvent = "onUIOpenEnd";
    private const string AnimEventMethod = nameof(OnAnimEvent);

    private static readonly Vector3 ScaleVector = Vector3.one;

    private Animation? _ani;
    private string? _aniNameOpen;
    private string? _aniNameClose;
    private Dictionary<string, LuaFunctionRef>? _otherAniCallbackMap;
    private readonly List<BehaviorFunc> _behaviors = [];
    private readonly Dictionary<int, float> _btnClickCD = [];
    private readonly Dictionary<int, float> _btnClickTime = [];
    private Dictionary<Graphic, LoaderBase>? _imgLoaderDict;
    private LayoutElement? layoutEmt;
    private UIConfigSet? _uiConfig;
    private string? _openSoundPath;
    private string? _closeSoundPath;
    private readonly Dictionary<Image, Routine> ienMap = [];
    private readonly Dictionary<Slider, float> runMap = [];
    private readonly Dictionary<Slider, Routine> sliderRunMap = [];
    private Dictionary<string, Tween>? widgetTweeners;

    /// <summary>Functions of this window that are being called right now; released by their caller once it returns.</summary>
    private readonly HashSet<LuaFunctionRef> inCalling = new(ReferenceEqualityComparer.Instance);

    static UIController() => UITypeDef.Install();

    public UIController()
    {
        DEFAULT_OPEN_PATH = "Audios/SFX/UI/ui_open.ogg";
        DEFAULT_CLOSE_PATH = "Audios/SFX/UI/ui_close.ogg";
        DEFAULT_CLICK_PATH = "Audios/SFX/UI/ui_work.ogg";
        isAlive = true;
    }

    /// <summary>Reference width of the root's canvas scaler, copied at initialisation.</summary>
    public float CanvasWidth { get; set; }

    /// <summary>Reference height of the root's canvas scaler, copied at initialisation.</summary>
    public float CanvasHeight { get; set; }

    [LuaIgnore]
    public string DEFAULT_OPEN_PATH { get; }

    [LuaIgnore]
    public string DEFAULT_CLOSE_PATH { get; }

    [LuaIgnore]
    public string DEFAULT_CLICK_PATH { get; }

    /// <summary>True from construction until <see cref="clear"/>.</summary>
    [LuaIgnore]
    public bool isAlive { get; private set; }

    [LuaIgnore]
    public Rect CachedRect { get; private set; }

    [LuaIgnore]
    public Vector4 CachedUVScaleOffset { get; private set; } = new(1f, 1f, 0f, 0f);

    /// <summary>Sorting order of the root's own canvas; −1 and writes ignored without one.</summary>
    public int SortOrder
    {
        get => GetComponent<Canvas>() is { } c ? c.sortingOrder : -1;
        set
        {
            if (GetComponent<Canvas>() is { } c)
                c.sortingOrder = value;
        }
    }

    /// <summary>Binds the table (its OnCtorEnd runs), then picks clips, sounds and canvas size and calls OnInitEnd. Without a table only the binding step runs.</summary>
    [LuaIgnore]
    public void OnInit(LuaTableRef? luaObj, int id, int sortOrder)
    {
        OnInitLua(luaObj, id);
        if (luaTable == null)
            return;
        SortOrder = sortOrder;
        _ani = GetComponent<Animation>();
        if (_ani != null)
        {
            foreach (var state in _ani)
            {
                if (state.name.Contains("In", StringComparison.Ordinal))
                {
                    _aniNameOpen = state.name;
                    AddAnimCallbackToClip(state.clip, OpenEndEvent);
                }
                if (state.name.Contains("Out", StringComparison.Ordinal))
                    _aniNameClose = state.name;
            }
            _ani.animatePhysics = false;
        }
        _getUIConfig();
        if (GetComponent<CanvasScaler>() is { } scaler)
        {
            CanvasWidth = scaler.referenceResolution.x;
            CanvasHeight = scaler.referenceResolution.y;
        }
        CallHook("OnInitEnd");
    }

    private void _getUIConfig()
    {
        _uiConfig = GetComponent<UIConfigSet>();
        if (_uiConfig != null)
        {
            _openSoundPath = _uiConfig.OpenSoundPath;
            _closeSoundPath = _uiConfig.CloseSoundPath;
        }
        else if (GetComponent<Canvas>() != null)
        {
            _openSoundPath = DEFAULT_OPEN_PATH;
            _closeSoundPath = DEFAULT_CLOSE_PATH;
        }
    }

    /// <summary>Clips are shared assets: the end event goes on a clip once, whichever window finds it first.</summary>
    private static void AddAnimCallbackToClip(AnimationClip? clip, string evName)
    {
        if (clip == null)
            return;
        foreach (var e in clip.events)
        {
            if (e.functionName == AnimEventMethod && e.stringParameter == evName)
                return;
        }
        clip.AddEvent(new AnimationEvent { time = clip.length, functionName = AnimEventMethod, stringParameter = evName });
    }

    /// <summary>Activates the window, plays the open clip and sound and calls OnOpenStart (OnOpenEnd first when there is no clip).</summary>
    [LuaIgnore]
    public void OnOpen()
    {
        if (!sceneObject.activeSelf)
            sceneObject.SetActive(true);
        PlayOpenAni();
        if (!string.IsNullOrEmpty(_openSoundPath))
            AudioHub.PlayUISfxByPath(_openSoundPath, 2, 1f);
        CallHook("OnOpenStart");
    }

    /// <summary>Plays the close sound and clip; without a clip the window closes at once.</summary>
    [LuaIgnore]
    public virtual void OnClose()
    {
        if (!string.IsNullOrEmpty(_closeSoundPath))
            AudioHub.PlayUISfxByPath(_closeSoundPath, 2, 1f);
        PlayCloseAni();
    }

    public void PlayOpenAni()
    {
        if (_ani != null && _aniNameOpen is not null)
        {
            _ani.Play(_aniNameOpen);
            _ani.Sample();
        }
        else
        {
            openAniEndCallback();
        }
    }

    public void PlayCloseAni()
    {
        if (_ani != null && _aniNameClose is not null)
            _ani.Play(_aniNameClose);
        else
            closeAniEndCallback();
    }

    [LuaIgnore]
    [AnimationEventCallable]
    public void openAniEndCallback() => CallHook("OnOpenEnd");

    [LuaIgnore]
    [AnimationEventCallable]
    public void closeAniEndCallback()
    {
        if (sceneObject.activeSelf)
            sceneObject.SetActive(false);
        CallHook("OnCloseEnd");
    }

    [LuaIgnore]
    [AnimationEventCallable]
    public void finishAniEndCallback(string aniName)
    {
        if (_otherAniCallbackMap is null || !_otherAniCallbackMap.Remove(aniName, out var callback))
            return;
        try
        {
            callback.Call();
        }
        finally
        {
            callback.Dispose();
        }
    }

    /// <summary>Calls the table's function named by an animation event.</summary>
    [LuaIgnore]
    [AnimationEventCallable]
    public void OnAnimEvent(string evName) => CallHook(evName);

    /// <summary>Calls the table's function with the table; false without a table or such an entry.</summary>
    [LuaIgnore]
    public bool CallLuaFunc(string funcName) => CallHook(funcName);

    /// <summary>Plays a state of the root's animation by exact name; its finish event calls the callback once.</summary>
    public void startAni(string aniName, LuaFunctionRef? callback) => startAni(aniName, callback, false);

    public void startAni(string aniName, LuaFunctionRef? callback, bool sampleAtStart)
    {
        if (_otherAniCallbackMap is not null && _otherAniCallbackMap.Remove(aniName, out var old))
            old.Dispose();
        var ani = GetComponent<Animation>();
        if (ani == null || ani[aniName] is null)
        {
            callback?.Dispose();
            return;
        }
        ani.Play(aniName);
        if (sampleAtStart)
            ani.Sample();
        if (callback is not null)
            (_otherAniCallbackMap ??= [])[aniName] = callback;
    }

    /// <summary>Runs <paramref name="doOpen"/> at once.</summary>
    public void BeforeOpen(object?[]? onOpenArgs, Action? doOpen) => doOpen?.Invoke();

    public void SetRenderMode(int renderMode)
    {
        if (GetComponent<Canvas>() is { } c)
            c.renderMode = (RenderMode)renderMode;
    }

    public int GetRenderMode() => GetComponent<Canvas>() is { } c ? (int)c.renderMode : -1;

    /// <summary>Preferred size of the root's layout element; a negative value leaves that dimension.</summary>
    public void SetLayoutSize(int width, int height)
    {
        if (layoutEmt == null)
            layoutEmt = LuaEngine.Util.VeskAddComponent<LayoutElement>(sceneObject);
        if (width >= 0)
            layoutEmt.preferredWidth = width;
        if (height >= 0)
            layoutEmt.preferredHeight = height;
    }

    public void SetMovieRoot()
    {
        var root = UIModule.GetMovieRoot();
        if (root != null)
            transform.SetParent(root, true);
    }

    public void SetRoot()
    {
        var root = UIModule.GetRoot();
        if (root != null)
            transform.SetParent(root, true);
    }

    public void SetToAuxCam(bool inAuxCam)
    {
        var aux = UIModule.GetAuxRoot();
        var main = UIModule.GetRoot();
        transform.SetParent(inAuxCam ? aux : main, true);
        if (GetComponent<Canvas>() is { } c)
            c.rootCanvas.worldCamera = inAuxCam ? UIModule.Dynamic2DAuxCamera : UIModule.Dynamic2DCamera;
    }

    public bool IsInAuxCam() =>
        GetComponent<Canvas>() is { } c && ReferenceEquals(c.rootCanvas.worldCamera, UIModule.Dynamic2DAuxCamera);

    /// <summary>1 shrinks the transform to nothing; any other value shows it again.</summary>
    public void ScaleHideUI(Transform childTrans, int isHide)
    {
        ArgumentNullException.ThrowIfNull(childTrans);
        childTrans.localScale = isHide == 1 ? Vector3.zero : ScaleVector;
        LuaEngine.Util.EnableTransformLazyEffect(childTrans, isHide == 1 ? 0 : 1);
    }

    public void SetRotation(float x, float y, float z) => transform.rotation = Quaternion.Euler(x, y, z);

    public void SetPosition(float x, float y, float z) => transform.localPosition = new Vector3(x, y, z);

    public void SetAbsPosition(float x, float y, float z) => transform.position = new Vector3(x, y, z);

    public void SetScale(float s) => transform.localScale = new Vector3(s, s, s);

    public Transform? FindChild(string name) => transform.Find(name);

    public void DestroySelf() => UIModule.DestroyUI(ID);

    /// <summary>Objects in the subtree, the given one included.</summary>
    [LuaIgnore]
    public int getGameObjCount(Transform? root = null)
    {
        root ??= transform;
        var n = 1;
        for (var i = 0; i < root.childCount; i++)
            n += getGameObjCount(root.GetChild(i));
        return n;
    }

    /// <summary>Images in the subtree that take raycasts; other graphics do not count.</summary>
    [LuaIgnore]
    public int getRaycastCount(Transform? root = null)
    {
        root ??= transform;
        var n = 0;
        foreach (var image in root.sceneObject.GetComponents<Image>())
        {
            if (image.raycastTarget)
                n++;
        }
        for (var i = 0; i < root.childCount; i++)
            n += getRaycastCount(root.GetChild(i));
        return n;
    }

    /// <summary>Gives back what the window holds: picture loaders, control listeners and their functions, clip callbacks, the table.</summary>
    [LuaIgnore]
    public void clear()
    {
        if (_imgLoaderDict is not null)
        {
            foreach (var loader in _imgLoaderDict.Values)
                LoaderFactory.ReleaseLoader(loader, false);
            _imgLoaderDict.Clear();
        }
        foreach (var record in _behaviors)
        {
            RemoveControlListeners(record.behavior);
            if (!inCalling.Contains(record.luaFuc))
                record.luaFuc.Dispose();
        }
        if (_otherAniCallbackMap is not null)
        {
            foreach (var callback in _otherAniCallbackMap.Values)
                callback.Dispose();
            _otherAniCallbackMap.Clear();
        }
        _behaviors.Clear();
        luaTable = null;
        isAlive = false;
    }

    protected override void Start() => isAlive = true;

    /// <summary>Calls the table's function of that name with the table; false when there is no table or no entry.</summary>
    private bool CallHook(string name)
    {
        var table = luaTable;
        if (table is null || !table.IsAlive)
            return false;
        var value = table[name];
        if (value is null)
            return false;
        if (value is not LuaFunctionRef fn)
        {
            (value as IDisposable)?.Dispose();
            throw new InvalidOperationException($"The window's entry \"{name}\" is not a function.");
        }
        using (fn)
        {
            fn.BeginPCall();
            fn.Push(table);
            fn.PCall();
            fn.EndPCall();
        }
        return true;
    }
}
