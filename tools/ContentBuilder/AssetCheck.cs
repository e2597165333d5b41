using TarnEngine;

namespace Tarn.ContentBuilder;

/// <summary>
/// Reads a content file the way the client will, so a file the client cannot read fails the build
/// rather than the game. Models are loaded whole (a ".gltf" first packed with its side files into the
/// binary the bundle holds), images and cube strips decoded, sounds decoded, clips, avatars and mixers parsed.
/// </summary>
internal static class AssetCheck
{
    /// <summary>Part of the key of a remembered check: a change to what is checked checks every file again.</summary>
    public const string Version = "check-2";

    /// <summary>
    /// Checks one asset; returns the bytes the bundle holds when they differ from the file's (a packed
    /// ".gltf"), else null. <paramref name="sideFile"/> reads a file named relative to the asset.
    /// </summary>
    /// <exception cref="BuildException">The file cannot be read; the message is the reason.</exception>
    public static byte[]? Check(string assetPath, byte[] bytes, Func<string, byte[]?> sideFile, ICollection<string> warnings)
    {
        try
        {
            switch (AssetKinds.FromPath(assetPath))
            {
                case AssetKind.Model:
                    // Text, or a binary naming side files, becomes one self-contained binary.
                    var packed = assetPath.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase) || GltfContainer.HasSideFiles(bytes)
                        ? GltfContainer.Pack(bytes, sideFile) : null;
                    var invalid = new List<string>();
                    var root = ModelFile.Load(assetPath, packed ?? bytes, warnings, invalid);
                    DestroyModel(root);
                    if (invalid.Count > 0)
                        throw new BuildException(string.Join("; ", invalid));
                    return packed;
                case AssetKind.Texture:
                    if (ImageCodec.Decode(bytes, out var w, out var h, out _) is null)
                        throw new BuildException("not a decodable PNG or JPEG image");
                    if (w > TextureFile.MaxSide || h > TextureFile.MaxSide)
                        throw new BuildException($"{w}x{h} pixels: a texture is at most {TextureFile.MaxSide} pixels a side");
                    return null;
                case AssetKind.Cubemap:
                    var cube = new Cubemap(1, TextureFormat.RGBA32, false);
                    var ok = cube.LoadStrip(bytes);
                    TarnEngine.Object.DestroyImmediate(cube);
                    if (!ok)
                        throw new BuildException("not a PNG of six square cube faces side by side");
                    return null;
                case AssetKind.Audio:
                    var clip = AudioClip.Decode(AssetFactory.Stem(assetPath), bytes, out var error);
                    if (clip is null)
                        throw new BuildException(error);
                    TarnEngine.Object.DestroyImmediate(clip);
                    return null;
                case AssetKind.AnimationClip:
                    TarnEngine.Object.DestroyImmediate(AnimationClip.Parse(assetPath, bytes));
                    return null;
                case AssetKind.Avatar:
                    TarnEngine.Object.DestroyImmediate(Avatar.Parse(assetPath, bytes));
                    return null;
                case AssetKind.AudioMixer:
                    TarnEngine.Object.DestroyImmediate(AudioMixer.Parse(assetPath, AssetFactory.Stem(assetPath), bytes));
                    return null;
                default:
                    return null;
            }
        }
        catch (FormatException e)
        {
            // The engine's messages start with the asset path, which the report already names.
            var message = e.Message.StartsWith(assetPath + ": ", StringComparison.Ordinal) ? e.Message[(assetPath.Length + 2)..] : e.Message;
            throw new BuildException(message);
        }
    }

    private static void DestroyModel(SceneObject root)
    {
        if (ModelFile.TryGetSubAssets(root, out var subAssets))
        {
            foreach (var o in subAssets)
                TarnEngine.Object.DestroyImmediate(o);
        }
        TarnEngine.Object.DestroyImmediate(root);
    }
}
