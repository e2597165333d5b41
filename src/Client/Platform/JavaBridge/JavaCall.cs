namespace KrelSDK;

/// <summary>One call that reached a stand-in Java class or object.</summary>
public sealed record JavaCall(string Method, object?[] Args);
