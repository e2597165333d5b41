namespace KrelSDK;

/// <summary>The SDK-side handler of a request; true lets the user callback run.</summary>
public delegate bool DelegateSdkCallback<T>(KrelErrorCode code, T info);
