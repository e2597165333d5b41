using Quarnel;

namespace KrelSDK;

/// <summary>The Java classes one client world opened, each kept from its first successful open.</summary>
internal sealed class JavaClasses
{
    private readonly Dictionary<string, JavaClassCache> byName = new(StringComparer.Ordinal);

    /// <summary>The engine's player class, once opened.</summary>
    public IJavaClass? Tarn;

    /// <summary>The current world's classes.</summary>
    public static JavaClasses Current => ClientWorld.Current.Get(static () => new JavaClasses());

    public JavaClassCache For(string className)
    {
        if (!byName.TryGetValue(className, out var cache))
            byName.Add(className, cache = new JavaClassCache(className));
        return cache;
    }
}
