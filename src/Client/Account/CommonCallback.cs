namespace KrelSDK;

/// <summary>
/// One request's completion. The SDK handler runs first and sees every outcome, the user callback only
/// when that handler lets it, the dialog follow-up last: failures thus stay inside the SDK's dialogs.
/// </summary>
public sealed class CommonCallback<T> : ICommonCallBack<T> where T : ResponseInfo
{
    private readonly Dictionary<CallbackType, Delegate>? userCallbackDict;
    private readonly CallbackType userCallbackType;
    private readonly DelegateSdkCallback<ResponseInfo>? sdkCallback;
    private readonly DelegateUICommonCallback? uiCallback;

    public CommonCallback(Dictionary<CallbackType, Delegate>? callbackDict, CallbackType callbackType,
        DelegateSdkCallback<ResponseInfo>? delegateSdkCallback, DelegateUICommonCallback? delegateUICallback)
    {
        userCallbackDict = callbackDict;
        userCallbackType = callbackType;
        sdkCallback = delegateSdkCallback;
        uiCallback = delegateUICallback;
    }

    public void OnFinish(KrelErrorCode code, T info)
    {
        if ((sdkCallback is null || sdkCallback(code, info))
            && userCallbackDict is not null
            && userCallbackDict.TryGetValue(userCallbackType, out var user)
            && user is DelegateUserCallback<T> callback)
            callback(code, info);
        uiCallback?.Invoke(userCallbackType, code);
    }
}
