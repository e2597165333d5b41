namespace Tarn.ContentBuilder;

/// <summary>What one run of the builder is asked to do.</summary>
public sealed record BuildOptions
{
    /// <summary>The source content folder.</summary>
    public required string Content { get; init; }

    /// <summary>The package folder (the streaming-assets root: bundles/linux/ and Setting/ go below it).</summary>
    public required string Out { get; init; }

    /// <summary>The record of inputs and outputs of the last build; by default beside <see cref="Out"/>.</summary>
    public string? Cache { get; init; }

    /// <summary>The content revision written into "patch_version".</summary>
    public int Revision { get; init; } = 1;

    /// <summary>The patch server's base address written into "patch_version" (a deployment setting).</summary>
    public string Download { get; init; } = "http://127.0.0.1:8642";

    /// <summary>The CJK font copied into the build as a font asset; null or empty for none.</summary>
    public string? Font { get; init; } = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    /// <summary>The private signing key; null for the environment setting or the user's configuration folder.</summary>
    public string? SigningKey { get; init; }

    /// <summary>A second content revision: a folder whose files replace or add to <see cref="Content"/>.</summary>
    public string? Revision2 { get; init; }

    /// <summary>Where the patch tree for the development server goes; by default "patch" beside <see cref="Out"/>.</summary>
    public string? PatchOut { get; init; }

    public string CachePath => Cache ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Out))!, Path.GetFileName(Path.GetFullPath(Out)) + ".buildcache.json");

    public string PatchOutPath => PatchOut ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Out))!, "patch");
}
