namespace TarnEngine;

/// <summary>One engine's assets: open bundles, loaded shaders, the shared white texture and default font, asset events.</summary>
internal sealed class AssetState
{
    internal readonly Dictionary<string, AssetBundle> OpenBundles = new(StringComparer.Ordinal);
    internal Action<string>? FileDamaged;
    internal Shader[]? builtIns;
    internal int globalMaximumLOD = int.MaxValue;
    internal Texture2D? white;
    internal Font? defaultFont;
    internal Action<Font>? textureRebuilt;
}
