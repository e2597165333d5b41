using TarnEngine;
using TarnEngine.Lua;

/// <summary>
/// Registers the channel event handlers and hands the events to the one script callback as (number, JSON
/// text). Until the callback is set, up to 21 events wait. Events are hints to the scripts: a payment
/// event grants nothing by itself, the game server confirms purchases. Main thread only.
/// </summary>
public sealed class MevTypeEventListener : ScriptBehaviour
{
    private const int QueueCapacity = 21;

    private static readonly object syncRoot = new();
    private static MevTypeEventListener? instance;
    private static SceneObject? _container;
    private static readonly List<TypeEventType> _cacheEventType = [];
    private static readonly List<string> _cacheEventData = [];
    private static LuaFunctionRef? _luaEventCallBack;

    public static MevTypeEventListener Instance
    {
        get
        {
            if (instance == null)
            {
                _container = new SceneObject("TypeSDKEventListener");
                DontDestroyOnLoad(_container);
                lock (syncRoot)
                {
                    instance ??= _container.AddComponent<MevTypeEventListener>();
                }
            }
            return instance;
        }
    }

    internal static int QueuedCount => _cacheEventType.Count;

    protected override void Awake()
    {
        var sdk = MevTypeSDK.Instance;
        sdk.AddEventDelegate(TypeEventType.EVENT_INIT_FINISH, NotifyInitFinish);
        sdk.AddEventDelegate(TypeEventType.EVENT_UPDATE_FINISH, NotifyUpdateFinish);
        sdk.AddEventDelegate(TypeEventType.EVENT_LOGIN_SUCCESS, NotifyCommonPassEvent);
        sdk.AddEventDelegate(TypeEventType.EVENT_PAY_RESULT, NotifyPayResult);
        sdk.AddEventDelegate(TypeEventType.EVENT_LOGOUT, NotifyLogout);
        sdk.AddEventDelegate(TypeEventType.EVENT_RELOGIN, NotifyRelogin);
        sdk.AddEventDelegate(TypeEventType.EVENT_CANCEL_EXIT_GAME, NotifyCancelExit);
        sdk.AddEventDelegate(TypeEventType.EVENT_SHARE_RESULT, NotifyCancelExit);
        sdk.AddEventDelegate(TypeEventType.EVENT_RECEIVE_PUSH, NotifyCommonPassEvent);
        sdk.AddEventDelegate(TypeEventType.EVENT_GET_FRIEND_RESULT, NotifyUserFriends);
        sdk.AddEventDelegate(TypeEventType.EVENT_EXIT_GAME, NotifyExitGame);
        sdk.AddEventDelegate(TypeEventType.EVENT_LOGIN_CANCEL, NotifyLoginCancel);
        sdk.AddEventDelegate(TypeEventType.EVENT_LOGIN_FAIL, NotifyLoginFail);
        sdk.AddEventDelegate(TypeEventType.EVENT_PAY_CANCEL, NotifyPayCancel);
        for (var type = TypeEventType.EVENT_BIND_PHONE_NUMBER; type <= TypeEventType.EVENT_PUSH_TOKEN; type++)
            sdk.AddEventDelegate(type, NotifyCommonPassEvent);
        sdk.AddEventDelegate(TypeEventType.EVENT_PICK_IMAGE, NotifyCommonPassEvent);
        sdk.AddEventDelegate(TypeEventType.EVENT_GET_LOCATION, NotifyCommonPassEvent);
        sdk.AddEventDelegate(TypeEventType.GAME_EVENT_SEND_ROLE_INFO, GameNotifySendRoleInfo);
        DontDestroyOnLoad(sceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Replaces the callback (a null one makes events wait again), then delivers what waits.</summary>
    public static void SetLuaEventCallback(LuaFunctionRef? callback)
    {
        if (!ReferenceEquals(_luaEventCallBack, callback))
            _luaEventCallBack?.Dispose();
        _luaEventCallBack = callback;
        SendCachedEvents();
    }

    public static void LuaEventCallBack(TypeEventType type, MevTypeBaseData? payload)
    {
        var text = payload?.DataToString() ?? "";
        if (_luaEventCallBack is { } callback)
        {
            Call(callback, type, text);
        }
        else if (_cacheEventType.Count < QueueCapacity)
        {
            _cacheEventType.Add(type);
            _cacheEventData.Add(text);
        }
    }

    public static void LuaLogoutCB() => LuaEventCallBack(TypeEventType.EVENT_LOGOUT, new MevTypeBaseData());

    /// <summary>
    /// Each entry is taken off before it is delivered, so a script error in one callback stops the flush
    /// without delivering that login or payment a second time later.
    /// </summary>
    public static void SendCachedEvents()
    {
        var callback = _luaEventCallBack;
        if (callback is null)
            return;
        var count = _cacheEventType.Count;
        for (int i = 0; i < count && _cacheEventType.Count > 0; i++)
        {
            var type = _cacheEventType[0];
            var text = _cacheEventData[0];
            _cacheEventType.RemoveAt(0);
            _cacheEventData.RemoveAt(0);
            Call(callback, type, text);
        }
    }

    /// <summary>Forgets the callback and the queue; the next start begins clean.</summary>
    internal static void ResetForTests()
    {
        _luaEventCallBack = null;
        _cacheEventType.Clear();
        _cacheEventData.Clear();
        instance = null;
    }

    private static void Call(LuaFunctionRef callback, TypeEventType type, string text)
    {
        callback.BeginPCall();
        callback.Push((int)type);
        callback.Push(text);
        callback.PCall();
        callback.EndPCall();
    }

    private static void Forward(MevTypeEvent evt) => LuaEventCallBack(evt.evtType, evt.evtData);

    private static void NotifyInitFinish(MevTypeEvent evt) { }

    private static void NotifyUpdateFinish(MevTypeEvent evt) { }

    private static void NotifyRelogin(MevTypeEvent evt) { }

    private static void NotifyCancelExit(MevTypeEvent evt) { }

    private static void NotifyUserFriends(MevTypeEvent evt) { }

    private static void NotifyCommonPassEvent(MevTypeEvent evt) => Forward(evt);

    private static void NotifyPayResult(MevTypeEvent evt) => Forward(evt);

    private static void NotifyExitGame(MevTypeEvent evt) => Forward(evt);

    private static void NotifyLoginCancel(MevTypeEvent evt) => Forward(evt);

    private static void NotifyLoginFail(MevTypeEvent evt) => Forward(evt);

    private static void NotifyPayCancel(MevTypeEvent evt) => Forward(evt);

    private static void NotifyLogout(MevTypeEvent evt)
    {
        MevTypeSDK.Instance.loginState = 0;
        LuaLogoutCB();
    }

    private static void GameNotifySendRoleInfo(MevTypeEvent evt) =>
        MevTypeSDK.SendRoleInfo(evt.evtData?.GetData(MevTypeAttName.ROLE_TYPE) ?? "");
}
