using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// The one place that maps source file extensions to asset kinds. The longest matching ending wins,
/// so "a.prefab.json" is a template while "a.json" is text.
/// <list type="table">
/// <item><term>.png .jpg .jpeg</term><description>texture</description></item>
/// <item><term>.cubemap.png</term><description>cube map (six faces side by side)</description></item>
/// <item><term>.spriteatlas.json</term><description>sprite atlas (texture plus named sprites)</description></item>
/// <item><term>.ttf .otf .ttc</term><description>font</description></item>
/// <item><term>.wav .ogg</term><description>audio clip</description></item>
/// <item><term>.mixer.json</term><description>audio mixer (groups by path)</description></item>
/// <item><term>.shader</term><description>GLSL 330 with a header</description></item>
/// <item><term>.mat.json</term><description>material</description></item>
/// <item><term>.glb .gltf</term><description>model (glTF 2.0 binary, or JSON text the content builder packs into a binary)</description></item>
/// <item><term>.anim.json</term><description>animation clip</description></item>
/// <item><term>.controller .overridecontroller</term><description>animator controller, override controller (JSON)</description></item>
/// <item><term>.avatar</term><description>avatar (JSON)</description></item>
/// <item><term>.prefab.json .prefab</term><description>template</description></item>
/// <item><term>.scene.json</term><description>scene</description></item>
/// <item><term>.txt .json .tsv .lua .xml .csv</term><description>text</description></item>
/// <item><term>.bytes and anything else</term><description>bytes (the content builder ships other endings only from folders it is told to)</description></item>
/// </list>
/// </summary>
public static class AssetKinds
{
    private static readonly (string Ending, AssetKind Kind)[] Endings =
    [
        (".spriteatlas.json", AssetKind.SpriteAtlas),
        (".cubemap.png", AssetKind.Cubemap),
        (".prefab.json", AssetKind.Template),
        (".scene.json", AssetKind.Scene),
        (".anim.json", AssetKind.AnimationClip),
        (".mat.json", AssetKind.Material),
        (".mixer.json", AssetKind.AudioMixer),
        (".prefab", AssetKind.Template),
        (".overridecontroller", AssetKind.AnimatorOverrideController),
        (".controller", AssetKind.AnimatorController),
        (".avatar", AssetKind.Avatar),
        (".png", AssetKind.Texture),
        (".jpg", AssetKind.Texture),
        (".jpeg", AssetKind.Texture),
        (".ttf", AssetKind.Font),
        (".otf", AssetKind.Font),
        (".ttc", AssetKind.Font),
        (".wav", AssetKind.Audio),
        (".ogg", AssetKind.Audio),
        (".shader", AssetKind.Shader),
        (".glb", AssetKind.Model),
        (".gltf", AssetKind.Model),
        (".txt", AssetKind.Text),
        (".json", AssetKind.Text),
        (".tsv", AssetKind.Text),
        (".lua", AssetKind.Text),
        (".xml", AssetKind.Text),
        (".csv", AssetKind.Text),
        (".bytes", AssetKind.Bytes),
    ];

    /// <summary>How every JSON asset is read: comments and trailing commas are allowed.</summary>
    internal static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The kind of a source file, from its name; unknown endings are bytes.</summary>
    public static AssetKind FromPath(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        foreach (var (ending, kind) in Endings)
        {
            if (assetPath.EndsWith(ending, StringComparison.OrdinalIgnoreCase))
                return kind;
        }
        return AssetKind.Bytes;
    }

    /// <summary>True when the file's ending names its kind; false for endings read as bytes by default.</summary>
    public static bool HasKnownEnding(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        foreach (var (ending, _) in Endings)
        {
            if (assetPath.EndsWith(ending, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    /// <summary>True for kinds whose payload is already compressed, which bundles store as they are.</summary>
    public static bool IsPrecompressed(string assetPath) =>
        assetPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
        || assetPath.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
        || assetPath.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase)
        || assetPath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    /// <summary>True for kinds whose payload is JSON that may reference other assets.</summary>
    public static bool MayReference(AssetKind kind) =>
        kind is AssetKind.Template or AssetKind.Scene or AssetKind.Material or AssetKind.SpriteAtlas
            or AssetKind.AnimatorController or AssetKind.AnimatorOverrideController;

    /// <summary>Asset paths are lower case with "/" between folders, without a leading "/".</summary>
    public static string NormalizePath(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        return assetPath.Replace('\\', '/').TrimStart('/').ToLowerInvariant();
    }
}
