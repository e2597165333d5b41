namespace KrelSDK;

/// <summary>The dialog follow-up of a request, run last whatever the outcome.</summary>
public delegate void DelegateUICommonCallback(CallbackType type, KrelErrorCode code);
