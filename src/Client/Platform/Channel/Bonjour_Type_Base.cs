/// <summary>The one channel bridge behind <see cref="MevTypeSDK"/>: the channel SDK's operations.</summary>
public abstract class Bonjour_Type_Base
{
    public abstract void initSDK();
    public abstract void ShowLogin();
    public abstract void ShowLogout();
    public abstract void SendRoleInfo(string roleInfoType);
    public abstract void ShowPersonCenter();
    public abstract void HidePersonCenter();
    public abstract void ShowToolBar();
    public abstract void HideToolBar();
    public abstract void GetProductsInfo();
    /// <summary>
    /// The result may be null, so callers must allow for an order that yields no text.
    /// </summary>
    public abstract string? PayItem(MevTypeBaseData order);
    public abstract int LoginState();
    public abstract void ShowShare(MevTypeBaseData share);
    public abstract void SetUserData(MevTypeBaseData data);
    public abstract void AddUserData(MevTypeBaseData data);
    public abstract MevTypeBaseData GetUserData();
    public abstract MevTypeBaseData GetPlatformData();
    /// <summary>
    /// Null is a permitted answer here, while GetUserData must return an object.
    /// </summary>
    public abstract string? GetUserDataByKey(string attName);
    /// <summary>
    /// Overrides and callers have to use this exact spelling.
    /// </summary>
    public abstract void Destory();
    public abstract void ExitGame();
    /// <summary>
    /// The function is chosen by name at run time, so the compiler cannot catch a misspelt one.
    /// Both the data and the result may be null.
    /// </summary>
    public abstract string? DoAnyFunction(string funcName, string? data);
    public abstract string? DoPhoneInfo();
    public abstract string GetCurrentActivityType();
    public abstract string GetCurrentActivityChannel();
    public abstract void ShowSwitchAccount();
    public abstract void ShowUpgradeGuest();
    public abstract void SetKrelUrl(string channelUrl);
    /// <summary>
    /// Takes five strings in a row: swapped arguments still compile, so check their order at each
    /// call.
    /// </summary>
    public abstract void ShowBindPhoneNum(string channelName, string uid, string channelID, string openID, string token);
    public abstract void SetSplashState(bool show);
    public abstract void LogKeyEvent(string name);
    public abstract void SendException(string content);
    public abstract void FinishTransaction(string data);
    public abstract void PickImage(string data);
    /// <summary>
    /// Returns nothing, so an implementation has to deliver any location by another route than this
    /// call's result.
    /// </summary>
    public abstract void GetLocation();
}
