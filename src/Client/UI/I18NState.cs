namespace Tessaline;

/// <summary>The language table of one client world, read on its first lookup, and where its configuration comes from.</summary>
internal sealed class I18NState
{
    public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    public string? Lang;
    public bool IsInited;

    /// <summary>Reads a configuration value (section, key); the engine configuration unless a test replaces it.</summary>
    public Func<string, string, string?> ConfigReader = I18NModule.DefaultConfigReader;
}
