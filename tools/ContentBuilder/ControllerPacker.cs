using System.Buffers.Binary;
using System.Text.Json;
using TarnEngine;

namespace Tarn.ContentBuilder;

/// <summary>
/// Checks controllers and override controllers against the content before they are packed: every
/// clip must exist in the model or clip file it names, every transition must name states and
/// parameters of its controller, an override's base must be a controller. The packed form is the
/// same JSON without comments or spacing.
/// </summary>
internal static class ControllerPacker
{
    public static bool Applies(string assetPath) =>
        AssetKinds.FromPath(assetPath) is AssetKind.AnimatorController or AssetKind.AnimatorOverrideController;

    /// <param name="sourceOf">The source file of an asset path, or null when the content has none.</param>
    /// <exception cref="BuildException">The controller is malformed or names something missing.</exception>
    public static byte[] Pack(string assetPath, byte[] json, Func<string, string?> sourceOf)
    {
        try
        {
            AnimationClip? Clip(string path, string? sub) => ClipName(sourceOf(path), sub) is { } name ? new AnimationClip { name = name } : null;
            if (AssetKinds.FromPath(assetPath) == AssetKind.AnimatorController)
                AnimatorControllerFile.ReadController(assetPath, json, Clip);
            else
            {
                AnimatorControllerFile.ReadOverride(assetPath, json, Clip, path =>
                    AssetKinds.FromPath(path) == AssetKind.AnimatorController && sourceOf(path) is { } full
                        ? AnimatorControllerFile.ReadController(path, File.ReadAllBytes(full), Clip)
                        : null);
            }
        }
        catch (FormatException e)
        {
            throw new BuildException(e.Message);
        }
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        using var m = new MemoryStream();
        using (var w = new Utf8JsonWriter(m))
            doc.WriteTo(w);
        return m.ToArray();
    }

    /// <summary>The name the clip loads with (its "name", else its file name up to the first dot), or null when it is missing.</summary>
    private static string? ClipName(string? full, string? sub)
    {
        if (full is null)
            return null;
        if (full.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
            return sub is not null && GltfAnimationNames(File.ReadAllBytes(full)).Contains(sub) ? sub : null;
        if (sub is not null || AssetKinds.FromPath(full) != AssetKind.AnimationClip)
            return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } name ? name : Path.GetFileName(full).Split('.')[0];
    }

    /// <summary>The names of the animations in a glTF binary's JSON chunk.</summary>
    internal static HashSet<string> GltfAnimationNames(byte[] glb)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (glb.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(glb) != 0x46546C67)
            return names;
        var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        if (length > glb.Length - 20)
            return names;
        using var doc = JsonDocument.Parse(glb.AsMemory(20, length));
        if (doc.RootElement.TryGetProperty("animations", out var animations))
        {
            int i = 0;
            foreach (var a in animations.EnumerateArray())
            {
                names.Add(a.TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } s ? s : "animation" + i);
                i++;
            }
        }
        return names;
    }
}
