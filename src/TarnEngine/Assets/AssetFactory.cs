using System.Text;

namespace TarnEngine;

/// <summary>Turns a bundle payload into its engine object, by kind.</summary>
internal static class AssetFactory
{
    /// <summary>
    /// A texture is made straight from the payload where it lies, decoded into pixels of its own. The other kinds
    /// parse an array of their own, and many keep it (text, fonts, parsers that hold their document); a
    /// <paramref name="borrowed"/> payload lies in the bundle's bytes, which another bundle reuses once this one
    /// closes, so they get a copy.
    /// </summary>
    /// <exception cref="FormatException">The payload does not parse; the message names the asset.</exception>
    public static Object? Create(string path, AssetKind kind, ReadOnlyMemory<byte> payload, bool borrowed, AssetBundle bundle)
    {
        if (kind == AssetKind.Texture)
            return CreateTexture(path, Stem(path), payload.Span);
        if (!borrowed && System.Runtime.InteropServices.MemoryMarshal.TryGetArray(payload, out var segment)
            && segment.Offset == 0 && segment.Count == segment.Array!.Length)
            return Create(path, kind, segment.Array, bundle);
        return Create(path, kind, payload.ToArray(), bundle);
    }

    /// <exception cref="FormatException">The payload does not parse; the message names the asset.</exception>
    public static Object? Create(string path, AssetKind kind, byte[] bytes, AssetBundle bundle)
    {
        var stem = Stem(path);
        switch (kind)
        {
            case AssetKind.Text:
            case AssetKind.Bytes:
                return new TextAsset(bytes) { name = stem };
            case AssetKind.Texture:
                return CreateTexture(path, stem, bytes);
            case AssetKind.Cubemap:
                var cube = new Cubemap(1, TextureFormat.RGBA32, false) { name = stem };
                if (!cube.LoadStrip(bytes))
                    throw new FormatException($"{path}: not a PNG of six square cube faces side by side");
                return cube;
            case AssetKind.SpriteAtlas:
                return SpriteAtlas.Parse(path, bytes, p => bundle.Resolve(p, null) as Texture2D);
            case AssetKind.Font:
                return Font.FromBytes(stem, bytes);
            case AssetKind.Audio:
                return AudioClip.Decode(stem, bytes, out var audioError) ?? throw new FormatException($"{path}: {audioError}");
            case AssetKind.AudioMixer:
                return AudioMixer.Parse(path, stem, bytes);
            case AssetKind.Shader:
                return Shader.Parse(Encoding.UTF8.GetString(bytes), stem, path);
            case AssetKind.Material:
                return MaterialFile.Parse(path, bytes, bundle.Resolve);
            case AssetKind.Model:
                return ModelFile.Load(path, bytes);
            case AssetKind.AnimationClip:
                return AnimationClip.Parse(path, bytes);
            case AssetKind.AnimatorController:
                return AnimatorControllerFile.ReadController(path, bytes, (p, sub) => bundle.Resolve(p, sub) as AnimationClip);
            case AssetKind.AnimatorOverrideController:
                return AnimatorControllerFile.ReadOverride(path, bytes, (p, sub) => bundle.Resolve(p, sub) as AnimationClip,
                    p => bundle.Resolve(p, null) as RuntimeAnimatorController);
            case AssetKind.Avatar:
                return Avatar.Parse(path, bytes);
            case AssetKind.Template:
                var template = TemplateFile.LoadTemplate(path, bytes, bundle.Resolve);
                template.name = stem;
                return template;
            case AssetKind.Manifest:
                return AssetBundleManifest.Parse(bytes, out var manifestError) ?? throw new FormatException($"{path}: {manifestError}");
            default:
                throw new FormatException($"{path}: assets of kind {kind} cannot be loaded from a bundle here");
        }
    }

    /// <summary>Bundles built now store pixels; older ones hold the PNG or JPEG file itself.</summary>
    private static Texture2D CreateTexture(string path, string stem, ReadOnlySpan<byte> bytes)
    {
        if (TextureFile.Is(bytes))
        {
            var pixels = TextureFile.Decode(bytes, out var w, out var h, out var format, out var error)
                ?? throw new FormatException($"{path}: {error}");
            var stored = new Texture2D(1, 1) { name = stem };
            stored.Replace(pixels, w, h, format);
            return stored;
        }
        var image = ImageCodec.Decode(bytes, out var iw, out var ih, out var alpha)
            ?? throw new FormatException($"{path}: not a readable PNG or JPEG image");
        var texture = new Texture2D(1, 1) { name = stem };
        texture.Replace(image, iw, ih, alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24);
        return texture;
    }

    /// <summary>Asset objects are named by their file name up to the first dot ("logo" for "ui/logo.png").</summary>
    public static string Stem(string path)
    {
        var file = BundleArchive.FileName(path);
        var dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? file[..dot] : file;
    }
}
