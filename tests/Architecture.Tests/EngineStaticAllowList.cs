namespace Tarn.Architecture.Tests;

/// <summary>The statics of the engine layer that may hold state, each with its reason.</summary>
public static class EngineStaticAllowList
{
    public static readonly IReadOnlyDictionary<string, string> Reasons = new Dictionary<string, string>(StringComparer.Ordinal)
    {
    };
}
