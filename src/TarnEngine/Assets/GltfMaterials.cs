/*
 * Builds engine materials on demand from the JSON of a glTF model. Get and Default both lead to
 * Make, which picks a shader, fills in factors and maps, and asks TextureRef for each texture;
 * that goes on to Texture and Image for the sampler settings and the pixels. Three caches keep a
 * material, texture or image from being built twice by the same instance. New materials and
 * textures are also appended to the caller's subAssets list, a texture before the material that
 * uses it. Values that fail the checks here raise FormatException with the JSON path of the
 * culprit.
 */
using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// glTF metallic-roughness materials as materials of the built-in lit model shader
/// (<see cref="ModelShaders"/>): base colour factor and texture, metallic and roughness factors and
/// texture, normal texture and scale, occlusion texture and strength, emissive factor and texture, each
/// texture with its sampler's filter and wrap and its texture coordinate set; alpha modes OPAQUE, MASK
/// (with its cutoff) and BLEND; double-sided materials. A primitive with vertex colours gets a copy
/// that multiplies them in; a primitive without a material gets glTF's default material.
/// </summary>
internal sealed class GltfMaterials
{
    private readonly GltfReader reader;
    private readonly List<JsonElement> materials;
    private readonly List<JsonElement> textures;
    private readonly List<JsonElement> images;
    private readonly List<JsonElement> samplers;
    /// <summary>
    /// Owned by the caller and only appended to here.
    /// </summary>
    private readonly List<Object> subAssets;
    /// <summary>
    /// The vertex colour flag is part of the key, so material 2 used both with and without colours
    /// gives two materials that share their textures. Index -1 is the default material.
    /// </summary>
    private readonly Dictionary<(int Material, bool Colors), Entry> made = [];
    private readonly Dictionary<int, Texture2D> madeTextures = [];
    /// <summary>
    /// Kept apart from the textures because several textures may name one image with different
    /// samplers; its pixels are then decoded once.
    /// </summary>
    private readonly Dictionary<int, (byte[] Pixels, int Width, int Height)> decoded = [];

    public GltfMaterials(GltfReader reader, JsonElement gltf, List<Object> subAssets)
    {
        this.reader = reader;
        this.subAssets = subAssets;
        materials = GltfReader.Array(gltf, "materials");
        textures = GltfReader.Array(gltf, "textures");
        images = GltfReader.Array(gltf, "images");
        samplers = GltfReader.Array(gltf, "samplers");
    }

    /// <summary>
    /// Counts the materials in the model, not the default one, so Get takes indices from 0 to Count
    /// - 1.
    /// </summary>
    public int Count => materials.Count;

    /// <summary>A made material and the texture coordinate set its normal map reads, if it has one.</summary>
    public readonly record struct Entry(Material Material, int? NormalMapSet);

    public Entry Get(int index, bool vertexColors) => Make(index, vertexColors);

    public Entry Default(bool vertexColors) => Make(-1, vertexColors);

    private Entry Make(int index, bool vertexColors)
    {
        if (made.TryGetValue((index, vertexColors), out var entry))
            return entry;
        // For the default material this is an undefined element, and reading a property of it
        // would throw, so each lookup on it below is guarded by has.
        var m = index >= 0 ? materials[index] : default;
        var where = $"materials[{index}]";
        if (index >= 0 && m.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{where} is not an object");
        var has = index >= 0;
        // A value that is not a string is kept as its raw text, so a 5 is refused below with "5"
        // in the message. A missing property means OPAQUE.
        var alphaMode = has && m.TryGetProperty("alphaMode", out var am) ? am.ValueKind == JsonValueKind.String ? am.GetString() : am.GetRawText() : "OPAQUE";
        if (alphaMode is not ("OPAQUE" or "MASK" or "BLEND"))
            throw new FormatException($"{where}.alphaMode: '{alphaMode}' is not an alpha mode");
        // Only a literal true counts; other values leave the material single-sided.
        var doubleSided = has && m.TryGetProperty("doubleSided", out var ds) && ds.ValueKind == JsonValueKind.True;
        // Blending and double-sidedness choose the shader. MASK shares the shader of OPAQUE and is
        // switched on by keyword further down.
        var shader = Shader.Find(ModelShaders.Name(alphaMode == "BLEND", doubleSided))
            ?? throw new InvalidOperationException("the built-in model shader is missing");
        var name = has && m.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : index >= 0 ? "material" + index : "default";
        var material = new Material(shader) { name = name };
        // Each map starts with the identity, u' = u and v' = v, which stays in force unless a
        // texture reference below replaces the rows.
        foreach (var map in (ReadOnlySpan<string>)["_MainTex", "_MetallicRoughnessMap", "_BumpMap", "_OcclusionMap", "_EmissionMap"])
            Rows(material, map, new Vector4(1f, 0f, 0f, 0f), new Vector4(0f, 1f, 0f, 0f));
        // One texture coordinate set per map: x base colour, y metallic-roughness, z normal, w
        // occlusion. The emission map finds no room here and has a vector of its own.
        var sets = new Vector4(0f, 0f, 0f, 0f);
        // glTF's defaults, white and fully metallic and rough, hold when the property or the whole
        // pbrMetallicRoughness object is absent.
        var color = new[] { 1f, 1f, 1f, 1f };
        float metallic = 1f, roughness = 1f;
        int? normalSet = null;
        if (has && m.TryGetProperty("pbrMetallicRoughness", out var pbr))
        {
            if (pbr.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{where}.pbrMetallicRoughness is not an object");
            if (pbr.TryGetProperty("baseColorFactor", out var c))
                color = Factor(c, where + ".pbrMetallicRoughness.baseColorFactor", 4);
            metallic = Number(pbr, "metallicFactor", 1f, where + ".pbrMetallicRoughness");
            roughness = Number(pbr, "roughnessFactor", 1f, where + ".pbrMetallicRoughness");
            if (TextureRef(pbr, "baseColorTexture", where + ".pbrMetallicRoughness") is { } baseTex)
            {
                material.mainTexture = baseTex.Texture;
                sets.x = baseTex.Set;
                Rows(material, "_MainTex", baseTex.Row0, baseTex.Row1);
            }
            if (TextureRef(pbr, "metallicRoughnessTexture", where + ".pbrMetallicRoughness") is { } mr)
            {
                material.SetTexture("_MetallicRoughnessMap", mr.Texture);
                material.EnableKeyword("_METALLICROUGHNESSMAP");
                sets.y = mr.Set;
                Rows(material, "_MetallicRoughnessMap", mr.Row0, mr.Row1);
            }
        }
        material.color = GltfSpace.Colour(color[0], color[1], color[2], color[3]);
        material.SetFloat("_Metallic", metallic);
        material.SetFloat("_Roughness", roughness);
        if (has && TextureRef(m, "normalTexture", where) is { } normal)
        {
            material.SetTexture("_BumpMap", normal.Texture);
            // The scale belongs to the texture reference, not the material. GetProperty cannot
            // fail here, since TextureRef has just found this property and checked that it is an
            // object.
            material.SetFloat("_BumpScale", Number(m.GetProperty("normalTexture"), "scale", 1f, where + ".normalTexture"));
            material.EnableKeyword("_NORMALMAP");
            sets.z = normal.Set;
            // The set after TextureRef has limited it and applied a transform's override, so the
            // Entry names the one the shader is given. It stays null without a normal map.
            normalSet = normal.Set;
            Rows(material, "_BumpMap", normal.Row0, normal.Row1);
        }
        if (has && TextureRef(m, "occlusionTexture", where) is { } occlusion)
        {
            material.SetTexture("_OcclusionMap", occlusion.Texture);
            material.SetFloat("_OcclusionStrength", Number(m.GetProperty("occlusionTexture"), "strength", 1f, where + ".occlusionTexture"));
            material.EnableKeyword("_OCCLUSIONMAP");
            sets.w = occlusion.Set;
            Rows(material, "_OcclusionMap", occlusion.Row0, occlusion.Row1);
        }
        // A missing factor means black.
        var emissive = has && m.TryGetProperty("emissiveFactor", out var ef) ? Factor(ef, where + ".emissiveFactor", 3) : [0f, 0f, 0f];
        material.SetColor("_EmissionColor", GltfSpace.Colour(emissive[0], emissive[1], emissive[2], 1f));
        if (has && TextureRef(m, "emissiveTexture", where) is { } emission)
        {
            material.SetTexture("_EmissionMap", emission.Texture);
            material.EnableKeyword("_EMISSION");
            material.SetVector("_EmissionTexCoord", new Vector4(emission.Set, 0f, 0f, 0f));
            Rows(material, "_EmissionMap", emission.Row0, emission.Row1);
        }
        // Set only now, when the maps above have filled in their components.
        material.SetVector("_TexCoordSets", sets);
        // The cutoff is read in this mode only; in the others an alphaCutoff is neither checked
        // nor applied.
        if (alphaMode == "MASK")
        {
            material.EnableKeyword("_ALPHATEST_ON");
            material.SetFloat("_Cutoff", has ? Number(m, "alphaCutoff", 0.5f, where) : 0.5f);
            material.renderQueue = 2450;
        }
        // This keyword is the only difference between the two copies of a material.
        if (vertexColors)
            material.EnableKeyword("VERTEX_COLOR");
        // Listed and cached only once complete, so a failure above leaves no half-made material in
        // either place. Textures made before the failure stay.
        subAssets.Add(material);
        entry = new Entry(material, normalSet);
        made[(index, vertexColors)] = entry;
        return entry;
    }

    /// <summary>
    /// Null means the property is absent; one that is present but malformed throws. The rows are
    /// the identity unless a texture transform supplies others.
    /// </summary>
    private (Texture2D Texture, int Set, Vector4 Row0, Vector4 Row1)? TextureRef(JsonElement owner, string name, string where)
    {
        if (!owner.TryGetProperty(name, out var info))
            return null;
        var infoWhere = where + "." + name;
        if (info.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{infoWhere} is not an object");
        if (!info.TryGetProperty("index", out var iv))
            throw new FormatException($"{infoWhere}.index is missing");
        var index = GltfReader.IndexValue(iv, infoWhere + ".index", textures.Count, "texture");
        var set = (int)GltfReader.Int(info, "texCoord", 0, infoWhere, 0);
        // At most two sets are supported, so a texCoord of 2 gives a warning and set 0.
        if (set > 1)
        {
            reader.Warn($"{infoWhere}.texCoord: set {set} is not read; set 0 is used");
            set = 0;
        }
        var (row0, row1) = (new Vector4(1f, 0f, 0f, 0f), new Vector4(0f, 1f, 0f, 0f));
        if (info.TryGetProperty("extensions", out var ext) && ext.ValueKind == JsonValueKind.Object
            && ext.TryGetProperty("KHR_texture_transform", out var transform))
            (set, row0, row1) = Transform(transform, infoWhere + ".extensions.KHR_texture_transform", set);
        return (Texture(index), set, row0, row1);
    }

    /// <summary>
    /// A texture transform (translation · rotation · scale of glTF's texture coordinates) as the rows of
    /// one affine map of the engine's, whose v runs the other way: F = flip · M · flip with flip(u, v) = (u, 1 - v).
    /// </summary>
    private (int Set, Vector4 Row0, Vector4 Row1) Transform(JsonElement t, string where, int set)
    {
        if (t.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{where} is not an object");
        // Missing parts fall back to no offset, unit scale and no rotation, so an empty transform
        // yields the identity rows.
        var offset = t.TryGetProperty("offset", out var o) ? Factor(o, where + ".offset", 2) : [0f, 0f];
        var scale = t.TryGetProperty("scale", out var sc) ? Factor(sc, where + ".scale", 2) : [1f, 1f];
        var rotation = Number(t, "rotation", 0f, where);
        // A texCoord inside the transform overrides the one of the texture reference.
        if (t.TryGetProperty("texCoord", out _))
            set = System.Math.Min(1, (int)GltfReader.Int(t, "texCoord", 0, where, 0));
        // Offset (0.5, 0.25) with scale 0.5 and no rotation gives rows (0.5, 0, 0.5) and (0, 0.5,
        // 0.25). The engine's (0, 1), which is glTF's (0, 0), maps to (0.5, 0.75), which is glTF's
        // (0.5, 0.25) as asked.
        var (c, s) = (MathF.Cos(rotation), MathF.Sin(rotation));
        // M = T · R · S with R = [c s; -s c] (rows): counter-clockwise as the image shows, v running down.
        float m00 = c * scale[0], m01 = s * scale[1], m02 = offset[0];
        // A quarter turn at unit scale has m01 = 1 and m10 = -1, giving rows (0, -1, 1) and (1, 0,
        // 1). They leave the engine's (0, 1) in place, as a turn about glTF's origin must.
        float m10 = -s * scale[0], m11 = c * scale[1], m12 = offset[1];
        // Conjugating by the flip negates the off-diagonal terms and moves the v offset.
        return (set, new Vector4(m00, -m01, m01 + m02, 0f), new Vector4(-m10, m11, 1f - m11 - m12, 0f));
    }

    private Texture2D Texture(int index)
    {
        // Cached by texture index, so materials that name the same texture share one object and it
        // enters subAssets once.
        if (madeTextures.TryGetValue(index, out var made))
            return made;
        var t = textures[index];
        var where = $"textures[{index}]";
        if (!t.TryGetProperty("source", out var sourceValue))
            throw new FormatException($"{where}.source is missing (no image this reader can decode)");
        var imageIndex = GltfReader.IndexValue(sourceValue, where + ".source", images.Count, "image");
        var (pixels, width, height) = Image(imageIndex);
        var texture = new Texture2D(width, height) { name = "texture" + index };
        // The decoded bytes go in unchanged, so the decoder and the texture must agree on size and
        // pixel layout. Apply has to follow the copy.
        pixels.CopyTo(texture.GetRawTextureData());
        texture.Apply();
        // Without a sampler the texture keeps the filter and wrap modes it was created with.
        if (t.TryGetProperty("sampler", out var samplerValue))
        {
            var s = samplers[GltfReader.IndexValue(samplerValue, where + ".sampler", samplers.Count, "sampler")];
            var mag = GltfReader.Int(s, "magFilter", 9729, where, 0);
            var min = GltfReader.Int(s, "minFilter", 9987, where, 0);
            // Point needs nearest filtering both ways. A sampler that gives only magFilter 9728
            // has min 9987 by default and so becomes Bilinear.
            texture.filterMode = mag == 9728 && min is 9728 or 9984 or 9986 ? FilterMode.Point : FilterMode.Bilinear;
            texture.wrapModeU = Wrap(GltfReader.Int(s, "wrapS", 10497, where, 0));
            texture.wrapModeV = Wrap(GltfReader.Int(s, "wrapT", 10497, where, 0));
        }
        subAssets.Add(texture);
        madeTextures[index] = texture;
        return texture;
    }

    /// <summary>
    /// Stores an affine map under names built from the map's own, such as "_MainTexUV0" and
    /// "_MainTexUV1". A row (a, b, c, 0) stands for a·u + b·v + c.
    /// </summary>
    private static void Rows(Material material, string map, Vector4 row0, Vector4 row1)
    {
        material.SetVector(map + "UV0", row0);
        material.SetVector(map + "UV1", row1);
    }

    /// <summary>
    /// Modes other than the two listed, glTF's default 10497 among them, become Repeat.
    /// </summary>
    private static TextureWrapMode Wrap(long mode) => mode switch
    {
        33071 => TextureWrapMode.Clamp,
        33648 => TextureWrapMode.Mirror,
        _ => TextureWrapMode.Repeat,
    };

    /// <summary>
    /// The cached array is handed out itself, not a copy, so callers must only read it.
    /// </summary>
    private (byte[] Pixels, int Width, int Height) Image(int index)
    {
        if (decoded.TryGetValue(index, out var d))
            return d;
        var image = images[index];
        var where = $"images[{index}]";
        ReadOnlyMemory<byte> bytes;
        // A bufferView wins when both are present; images moved by GltfContainer.Pack arrive this
        // way.
        if (image.TryGetProperty("bufferView", out var view))
            bytes = reader.ViewBytes(view, where + ".bufferView");
        else if (image.TryGetProperty("uri", out var uri) && uri.ValueKind == JsonValueKind.String)
            bytes = GltfContainer.Uri(uri.GetString()!, where + ".uri", null);
        else
            throw new FormatException($"{where} has neither a uri nor a bufferView");
        var pixels = ImageCodec.Decode(bytes.Span, out var width, out var height, out _)
            ?? throw new FormatException($"{where}: not a decodable PNG or JPEG image");
        d = (pixels, width, height);
        decoded[index] = d;
        return d;
    }

    private static float[] Factor(JsonElement e, string where, int length)
    {
        // The kind is tested before the length and the elements, because GetArrayLength and
        // GetSingle throw other exceptions on the wrong kind.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != length || e.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
            throw new FormatException($"{where}: needs {length} numbers");
        var v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        GltfReader.Finite(v, where);
        return v;
    }

    private static float Number(JsonElement e, string name, float fallback, string where)
    {
        // The fallback covers only an absent property; an explicit null is refused below.
        if (!e.TryGetProperty(name, out var v))
            return fallback;
        // A number too large for a float, such as 1e39, reads as infinity and is refused too.
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
            throw new FormatException($"{where}.{name}: {v.GetRawText()} is not a number");
        return v.GetSingle();
    }
}
