using System.Runtime.CompilerServices;
using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// Loads a glTF 2.0 model (a binary, or JSON text whose buffers and images are data URIs) as a template:
/// a root named after the file holding the default scene's nodes with their local placement, a
/// <see cref="MeshFilter"/> and <see cref="MeshRenderer"/> on nodes with a mesh, or a
/// <see cref="SkinnedMeshRenderer"/> whose bones are bound by joint name. Each glTF mesh is one
/// <see cref="Mesh"/> with a sub-mesh per primitive; each glTF material a lit <see cref="Material"/> of that
/// name (see <see cref="GltfMaterials"/>); each animation an <see cref="AnimationClip"/> with curves on the
/// node paths below the root. Meshes, materials, textures and clips are the model's sub-assets, which
/// clones share. Every value passes through <see cref="GltfSpace"/> into the engine's frame.
/// </summary>
internal static class ModelFile
{
    private static readonly ConditionalWeakTable<SceneObject, Object[]> SubAssetTable = [];

    public static bool TryGetSubAssets(SceneObject root, out Object[] subAssets) =>
        SubAssetTable.TryGetValue(root, out subAssets!);

    /// <param name="warnings">Receives what the model holds that is not read or looks wrong, each once; null to drop them.</param>
    /// <param name="invalid">Receives what breaks the format's rules but still reads (positions without bounds); null to drop them.</param>
    /// <exception cref="FormatException">The file is not a readable glTF 2.0 model; the message names the asset and the reason.</exception>
    public static SceneObject Load(string assetPath, byte[] bytes, ICollection<string>? warnings = null, ICollection<string>? invalid = null)
    {
        SceneObject? root = null;
        try
        {
            var (json, bin) = GltfContainer.Split(bytes);
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("the JSON is not an object");
            var reader = new GltfReader(doc.RootElement, bin);
            root = SceneObject.CreateTemplateRoot(AssetFactory.Stem(assetPath), true);
            var subAssets = reader.Build(root);
            if (warnings is not null)
            {
                foreach (var w in reader.Warnings)
                    warnings.Add(w);
            }
            if (invalid is not null)
            {
                foreach (var w in reader.Invalid)
                    invalid.Add(w);
            }
            SubAssetTable.AddOrUpdate(root, subAssets);
            return root;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException
            or FormatException or IndexOutOfRangeException or OverflowException)
        {
            Object.DestroyImmediate(root);
            throw new FormatException($"{assetPath}: not a readable glTF 2.0 model ({e.Message})", e);
        }
    }
}
