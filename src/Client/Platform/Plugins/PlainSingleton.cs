using Quarnel;

namespace KrelSDK;

/// <summary>A lazily made single plain object; main thread only, so there is no lock.</summary>
public abstract class PlainSingleton<T>
    where T : class, new()
{
    /// <summary>The current client world's <typeparamref name="T"/>, made on first use.</summary>
    public static T Instance => SingletonSlot<T>.Current.Value ??= new T();
}
