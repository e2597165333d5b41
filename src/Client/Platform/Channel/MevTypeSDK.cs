using KrelSDK;
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;

/// <summary>
/// The single way from the game to the channel SDK: login, payment, sharing, user and platform data,
/// start-up milestones and exit. Behind it stands one bridge, chosen when the singleton is made: the
/// in-house bridge on the engine's own player or the "krel" channel, else the Android bridge. Every
/// channel event passes through <see cref="SendEvent(TypeEventType, MevTypeBaseData)"/>. Main thread only.
/// </summary>
[LuaClass]
public sealed class MevTypeSDK : Notify_Type_Common
{
    private static readonly object syncRoot = new();

    private readonly Dictionary<TypeEventType, MevTypeEventDelegate> _delegateDic = [];
    private readonly MevTypeBaseData mevPlatformData = new();
    private bool isInitSelf;
    private Bonjour_Type_Base bonjour = new TypeBonjour();

    /// <summary>The current client world's channel state, shared with the event listener.</summary>
    internal static ChannelState Channel => ClientWorld.Current.Get(static () => new ChannelState());

    [LuaIgnore]
    public static MevTypeSDK Instance
    {
        get
        {
            var state = Channel;
            if (state.Sdk == null)
            {
                state.SdkContainer = new SceneObject("TypeSDK");
                DontDestroyOnLoad(state.SdkContainer);
                lock (syncRoot)
                {
                    if (state.Sdk == null)
                    {
                        var sdk = state.Sdk = state.SdkContainer.AddComponent<MevTypeSDK>();
                        // Decided while the Android bridge is in place, so the words come from the activity.
                        if (IsUseKrelBonjour())
                            sdk.bonjour = new Bonjour_Type_Common_KrelSDK();
                    }
                }
            }
            return state.Sdk;
        }
    }

    [LuaIgnore]
    public Bonjour_Type_Base Bridge => bonjour;

    public int loginState { get; set; }

    public string? openAccountUrl { get; private set; }

    public string? openOrderUrl { get; private set; }

    public static void InitSDK()
    {
        _ = MevTypeEventListener.Instance;
        Instance.selfInit();
        SetSplashState(false);
    }

    /// <summary>Initialises once; answers whether it already was, so the first call only initialises.</summary>
    [LuaIgnore]
    public bool selfInit()
    {
        if (isInitSelf)
            return true;
        loginState = 0;
        bonjour.initSDK();
        openAccountUrl = "";
        isInitSelf = true;
        return false;
    }

    /// <exception cref="LuaException">A key or value of the table is not a text.</exception>
    public static void SetUserData(LuaTableRef table) => Instance.bonjour.SetUserData(KrelSDK.Utils.LuaTable2TypeBaseData(table));

    public static void AddUserData(string? json) => Instance.AddUserData(Parse(json));

    [LuaIgnore]
    public void AddUserData(MevTypeBaseData data) => bonjour.AddUserData(data);

    [LuaIgnore]
    public static MevTypeBaseData GetUserData() => Instance.bonjour.GetUserData();

    public static string? GetUserValue(string key) => Instance.bonjour.GetUserDataByKey(key);

    public static void SetUserValue(string key, string? value)
    {
        var data = new MevTypeBaseData();
        data.SetData(key, value);
        Instance.bonjour.AddUserData(data);
    }

    /// <summary>The bridge's platform data with the local values laid over it.</summary>
    [LuaIgnore]
    public static MevTypeBaseData GetPlatformData()
    {
        var data = Instance.bonjour.GetPlatformData();
        data.StringToData(Instance.mevPlatformData.DataToString(), false);
        return data;
    }

    public static string GetPlatformValue(string name) => GetPlatformData().GetData(name);

    public static void SetPlatformValue(string key, string? value) => Instance.mevPlatformData.SetData(key, value);

    public static string GetChannelID() => GetPlatformValue(MevTypeAttName.CHANNEL_ID);

    public static bool isDornell() => GetChannelID() is ChannelID.DORNELL or ChannelID.DORNELL_MC;

    public static bool isQeth() => GetChannelID() == ChannelID.QETH;

    public static string? GetQethChannelID() => DoAnyFunction("getQethChannelID", null);

    public static void SetChannelID(string channelID) => SetPlatformValue(MevTypeAttName.CHANNEL_ID, channelID);

    public static string GetCurrentActivityType() => Instance.bonjour.GetCurrentActivityType();

    public static string GetCurrentActivityChannel() => Instance.bonjour.GetCurrentActivityChannel();

    public static bool IsTarnPackage() => GetCurrentActivityType().Contains(MevTypeDefine.TARN_PLAYER_NAME, StringComparison.Ordinal);

    public static bool IsUseKrelBonjour() => IsTarnPackage() || GetCurrentActivityChannel() == "krel";

    public static void SetChannelUrl(string url) => Instance.bonjour.SetKrelUrl(url);

    public static void Login()
    {
        if (!Instance.selfInit())
            return;
        Instance.loginState = 1;
        Instance.bonjour.ShowLogin();
    }

    public static void SwitchAccount()
    {
        if (Instance.selfInit())
            Instance.bonjour.ShowSwitchAccount();
    }

    public static void ShowPersonCenter()
    {
        if (Instance.selfInit())
            Instance.bonjour.ShowPersonCenter();
    }

    /// <summary>
    /// A login without any account service, for development builds only: elsewhere it is refused, since
    /// it would let anyone claim any user id. The password is not used.
    /// </summary>
    public static void DebugLogin(string username, string? password)
    {
        _ = password;
        if (!Debug.isDebugBuild)
        {
            EngineLog.LogWarning("DebugLogin is only available in development builds");
            return;
        }
        if (!Instance.selfInit())
            return;
        var data = new MevTypeBaseData();
        data.SetData(MevTypeAttName.CHANNEL_ID, MevTypeAccountType.NAME_PWD);
        data.SetData(MevTypeAttName.USER_ID, username);
        data.SetData(MevTypeAttName.USER_TOKEN, username);
        Instance.SendEvent(TypeEventType.EVENT_LOGIN_SUCCESS, data);
    }

    public static void ShowUpgradeGuest()
    {
        if (Instance.selfInit())
            Instance.bonjour.ShowUpgradeGuest();
    }

    public static void SetSplashState(bool show) => Instance.bonjour.SetSplashState(show);

    /// <summary>Also logged, since the in-house bridge on the engine's own player reports milestones nowhere else.</summary>
    public static void LogKeyEvent(string name)
    {
        EngineLog.Log("LogKeyEvent: " + name);
        Instance.bonjour.LogKeyEvent(name);
    }

    public static void SendRoleInfo(string roleInfoType) => Instance.bonjour.SendRoleInfo(roleInfoType);

    public static void SetLuaEventCallback(LuaFunctionRef? callback) => MevTypeEventListener.SetLuaEventCallback(callback);

    /// <summary>Raised by scripts: a hint like any other event, which grants nothing by itself.</summary>
    public static void SendGameEvent(int eventType, string? data) => Instance.SendEvent((TypeEventType)eventType, Parse(data));

    public static void Logout() => Instance.bonjour.ShowLogout();

    public static int GetLoginState() => Instance.loginState;

    public static void SetLoginState(int state)
    {
        if (state is >= 0 and <= 2)
            Instance.loginState = state;
    }

    public static void GetProductsInfo() => Instance.bonjour.GetProductsInfo();

    public static void SdkPay(string? order) => _ = Instance.bonjour.PayItem(Parse(order));

    public static void FinishTransaction(string data) => Instance.bonjour.FinishTransaction(data);

    public static void PickImage(string data) => Instance.bonjour.PickImage(data);

    public static void GetLocation() => Instance.bonjour.GetLocation();

    public void HidePersonCenter() => bonjour.HidePersonCenter();

    public void ShowToolBar() => bonjour.ShowToolBar();

    public void HideToolbar() => bonjour.HideToolBar();

    public void ShowShare(MevTypeBaseData share) => bonjour.ShowShare(share);

    public static void Destory() => Instance.bonjour.Destory();

    public static void ExitGame() => Instance.bonjour.ExitGame();

    public static void QuitApplication() => Application.Quit();

    public static void ShowBindPhoneNum(string channelName, string uid, string channelID, string openID, string token) =>
        Instance.bonjour.ShowBindPhoneNum(channelName, uid, channelID, openID, token);

    public static void SendException(string content)
    {
        EngineLog.LogWarning("SendException: " + content);
        Instance.bonjour.SendException(content);
    }

    public static string? DoAnyFunction(string funcName, string? data) => Instance.bonjour.DoAnyFunction(funcName, data);

    /// <summary>A second handler of the same number runs after the first.</summary>
    public void AddEventDelegate(TypeEventType type, MevTypeEventDelegate handler) =>
        _delegateDic[type] = _delegateDic.TryGetValue(type, out var stored) ? stored + handler : handler;

    public void RemoveEventDelegate(TypeEventType type) => _delegateDic.Remove(type);

    public void SendEvent(TypeEventType type) => SendEvent(type, new MevTypeBaseData());

    /// <summary>Runs the handler of the number at once; an event without one is dropped.</summary>
    public void SendEvent(TypeEventType type, MevTypeBaseData payload)
    {
        if (_delegateDic.TryGetValue(type, out var handler))
            handler(new MevTypeEvent(type, payload));
    }

    protected override void Update()
    {
        DeliverMessages();
        if (Input.GetKeyDown(KeyCode.Escape))
            SendEvent(TypeEventType.EVENT_EXIT_ATTEMPT, new MevTypeBaseData());
    }

    protected override void OnDestroy()
    {
        var state = Channel;
        if (ReferenceEquals(state.Sdk, this))
            state.Sdk = null;
    }

    private static MevTypeBaseData Parse(string? json)
    {
        var data = new MevTypeBaseData();
        data.StringToData(json, true);
        return data;
    }
}
