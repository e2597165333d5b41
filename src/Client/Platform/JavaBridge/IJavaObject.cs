namespace KrelSDK;

/// <summary>A Java object reached through the Java bridge (an activity, mostly).</summary>
public interface IJavaObject
{
    /// <summary>Calls an instance method; its answer or null.</summary>
    /// <exception cref="InvalidOperationException">The object has no such method.</exception>
    object? Call(string method, params object?[] args);
}
