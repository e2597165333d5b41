namespace KrelSDK;

/// <summary>A lazily made single plain object; main thread only, so there is no lock.</summary>
public abstract class PlainSingleton<T>
    where T : class, new()
{
    private static T? _Instance;

    public static T Instance => _Instance ??= new T();
}
