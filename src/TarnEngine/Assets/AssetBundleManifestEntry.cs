namespace TarnEngine;

/// <summary>One bundle as the manifest records it: its name, content hash and direct dependencies.</summary>
public sealed record AssetBundleManifestEntry(string bundleName, Hash128 hash, IReadOnlyList<string> dependencies);
