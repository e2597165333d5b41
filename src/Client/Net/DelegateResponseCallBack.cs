namespace KrelSDK;

/// <summary>Result of a text request: the body on <see cref="ResponseCode.SUCC"/>, else the error text (may be null).</summary>
public delegate void DelegateResponseCallBack(ResponseCode code, string? responseText);
