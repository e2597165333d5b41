namespace KrelSDK;

/// <summary>A Java class reached through the Java bridge: its static methods and fields.</summary>
public interface IJavaClass
{
    string ClassName { get; }

    /// <exception cref="InvalidOperationException">The class has no such method.</exception>
    object? CallStatic(string method, params object?[] args);

    /// <exception cref="InvalidOperationException">The class has no such field.</exception>
    object? GetStatic(string field);
}
