/*
 * Carries channel events from MevTypeSDK to the scripts. Awake registers the handlers, the
 * forwarding ones end in LuaEventCallBack, and that runs the script callback at once or queues the
 * event; SetLuaEventCallback stores a callback and flushes the queue. Listener, callback and queue
 * live in the current client world's ChannelState, so the last two outlast this component.
 * Instance has to be touched before events are sent, as MevTypeSDK.InitSDK does first, because an
 * event without a handler is dropped and not queued.
 */
using KrelSDK;
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;

/// <summary>
/// Registers the channel event handlers and hands the events to the one script callback as (number, JSON
/// text). Until the callback is set, up to 21 events wait. Events are hints to the scripts: a payment
/// event grants nothing by itself, the game server confirms purchases. Main thread only.
/// </summary>
public sealed class MevTypeEventListener : ScriptBehaviour
{
    /// <summary>
    /// With 21 events waiting, the next one is discarded and the older ones are kept.
    /// </summary>
    private const int QueueCapacity = 21;

    private static readonly object syncRoot = new();
    private static ChannelState State => MevTypeSDK.Channel;

    public static MevTypeEventListener Instance
    {
        get
        {
            var state = State;
            // Also true after OnDestroy has cleared the reference, so the next access builds a new
            // holder and listener.
            if (state.Listener == null)
            {
                state.ListenerContainer = new SceneObject("TypeSDKEventListener");
                DontDestroyOnLoad(state.ListenerContainer);
                lock (syncRoot)
                {
                    state.Listener ??= state.ListenerContainer.AddComponent<MevTypeEventListener>();
                }
            }
            return state.Listener;
        }
    }

    internal static int QueuedCount => State.CachedTypes.Count;

    protected override void Awake()
    {
        // AddEventDelegate chains handlers instead of replacing them, so registering a forwarding
        // handler twice for one number would deliver its event twice.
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
        // Covers every number from the first to the last inclusive, so an event type inserted
        // between them is forwarded without a line of its own.
        for (var type = TypeEventType.EVENT_BIND_PHONE_NUMBER; type <= TypeEventType.EVENT_PUSH_TOKEN; type++)
            sdk.AddEventDelegate(type, NotifyCommonPassEvent);
        sdk.AddEventDelegate(TypeEventType.EVENT_PICK_IMAGE, NotifyCommonPassEvent);
        sdk.AddEventDelegate(TypeEventType.EVENT_GET_LOCATION, NotifyCommonPassEvent);
        sdk.AddEventDelegate(TypeEventType.GAME_EVENT_SEND_ROLE_INFO, GameNotifySendRoleInfo);
        DontDestroyOnLoad(sceneObject);
    }

    protected override void OnDestroy()
    {
        var state = State;
        // The check keeps a listener that is no longer the current one from clearing its
        // successor.
        if (ReferenceEquals(state.Listener, this))
            state.Listener = null;
    }

    /// <summary>Replaces the callback (a null one makes events wait again), then delivers what waits.</summary>
    public static void SetLuaEventCallback(LuaFunctionRef? callback)
    {
        var state = State;
        // The state owns the callback and disposes the one it replaces. Setting the same object
        // again must not dispose it, since it stays in use.
        if (!ReferenceEquals(state.Callback, callback))
            state.Callback?.Dispose();
        state.Callback = callback;
        SendCachedEvents();
    }

    public static void LuaEventCallBack(TypeEventType type, MevTypeBaseData? payload)
    {
        // Turned into text at once, so later changes to the payload do not affect a queued event.
        // No payload gives "", an empty one gives "{}".
        var text = payload?.DataToString() ?? "";
        var state = State;
        if (state.Callback is { } callback)
        {
            Call(callback, type, text);
        }
        else if (state.CachedTypes.Count < QueueCapacity)
        {
            // The two lists form one queue: entry i of each belongs to the same event, so they
            // must grow and shrink together.
            state.CachedTypes.Add(type);
            state.CachedData.Add(text);
        }
    }

    public static void LuaLogoutCB() => LuaEventCallBack(TypeEventType.EVENT_LOGOUT, new MevTypeBaseData());

    /// <summary>
    /// Each entry is taken off before it is delivered, so a script error in one callback stops the flush
    /// without delivering that login or payment a second time later.
    /// </summary>
    public static void SendCachedEvents()
    {
        var state = State;
        var callback = state.Callback;
        if (callback is null)
            return;
        var types = state.CachedTypes;
        var data = state.CachedData;
        var count = types.Count;
        // A script may set the callback again while an event is being delivered, which flushes the
        // rest from inside this loop. With three waiting, the inner flush delivers the second and
        // third, and the Count test then ends the outer loop before it reads an empty list.
        for (int i = 0; i < count && types.Count > 0; i++)
        {
            var type = types[0];
            var text = data[0];
            types.RemoveAt(0);
            data.RemoveAt(0);
            Call(callback, type, text);
        }
    }

    private static void Call(LuaFunctionRef callback, TypeEventType type, string text)
    {
        callback.BeginPCall();
        // The push order is the argument order the script sees: number first, then text.
        callback.Push((int)type);
        callback.Push(text);
        callback.PCall();
        callback.EndPCall();
    }

    private static void Forward(MevTypeEvent evt) => LuaEventCallBack(evt.evtType, evt.evtData);

    /// <summary>
    /// Registered but empty: events routed to this handler or the four empty ones below do not
    /// reach the scripts.
    /// </summary>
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
        // Reset first, so a script that asks for the login state inside its logout callback
        // already sees 0.
        MevTypeSDK.Instance.loginState = 0;
        LuaLogoutCB();
    }

    /// <summary>
    /// Goes to the bridge and not to the scripts; a missing payload or role type is sent as "".
    /// </summary>
    private static void GameNotifySendRoleInfo(MevTypeEvent evt) =>
        MevTypeSDK.SendRoleInfo(evt.evtData?.GetData(MevTypeAttName.ROLE_TYPE) ?? "");
}
