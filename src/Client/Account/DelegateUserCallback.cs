namespace KrelSDK;

/// <summary>A callback of the SDK's user (the channel bridge).</summary>
public delegate void DelegateUserCallback<T>(KrelErrorCode code, T info);
