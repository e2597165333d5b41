/*
 * Builds a small glTF document in memory, so tests can vary the material without a model file on
 * disk. Json lays the vertex data and indices into one buffer, encodes a tiny texture as PNG and
 * embeds both as base64; Load packs that text into a bundle and returns the model template. The
 * accessor offsets in the JSON depend on the order of the writes to the buffer, so the two must
 * change together.
 */
using System.Text;

namespace TarnEngine.Tests.Assets;

/// <summary>
/// A glTF text model of one 2 by 2 quad facing glTF +z, its buffer and a 2 by 1 texture (left texel
/// clear, right texel opaque red-white) as data URIs, with the material given as JSON.
/// </summary>
internal static class GltfQuad
{
    public static string Json(string material, bool vertexColours = false)
    {
        var bin = new List<byte>();
        void Floats(params float[] values)
        {
            foreach (var f in values)
                bin.AddRange(BitConverter.GetBytes(f));
        }
        // Positions fill bytes 0 to 47, 4 corners of 3 floats, counter-clockwise from the bottom
        // left.
        Floats(-1, -1, 0, 1, -1, 0, 1, 1, 0, -1, 1, 0);
        Floats(0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1);
        // v is 1 at the bottom corners and 0 at the top, because glTF counts v downwards from the
        // image's top edge.
        Floats(0, 1, 1, 1, 1, 0, 0, 0);
        // The colours are written even when unused, so the indices stay at byte 192 either way: 48
        // + 48 + 32 + 64.
        Floats(1, 0, 0, 1, 0, 1, 0, 1, 0, 0, 1, 1, 1, 1, 1, 1);
        foreach (var i in new ushort[] { 0, 1, 2, 0, 2, 3 })
            bin.AddRange(BitConverter.GetBytes(i));
        var texture = new Texture2D(2, 1);
        texture.SetPixels32([new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 255)]);
        var png = Convert.ToBase64String(texture.EncodeToPNG());
        Object.DestroyImmediate(texture);
        // Only the attribute is optional; accessor 3 stays in the document, so the index accessor
        // keeps number 4.
        var colour = vertexColours ? ", \"COLOR_0\": 3" : "";
        return $$"""
            {"asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}],
             "nodes": [{"name": "Quad", "mesh": 0}],
             "meshes": [{"primitives": [{"attributes": {"POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2{{colour}}}, "indices": 4, "material": 0}]}],
             "materials": [{{material}}],
             "textures": [{"source": 0, "sampler": 0}],
             "samplers": [{"magFilter": 9728, "minFilter": 9728, "wrapS": 33071, "wrapT": 33071}],
             "images": [{"uri": "data:image/png;base64,{{png}}"}],
             "accessors": [
               {"bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [-1, -1, 0], "max": [1, 1, 0]},
               {"bufferView": 0, "byteOffset": 48, "componentType": 5126, "count": 4, "type": "VEC3"},
               {"bufferView": 0, "byteOffset": 96, "componentType": 5126, "count": 4, "type": "VEC2"},
               {"bufferView": 0, "byteOffset": 128, "componentType": 5126, "count": 4, "type": "VEC4"},
               {"bufferView": 0, "byteOffset": 192, "componentType": 5123, "count": 6, "type": "SCALAR"}],
             "bufferViews": [{"buffer": 0, "byteLength": {{bin.Count}}}],
             "buffers": [{"byteLength": {{bin.Count}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String([.. bin])}}"}]}
            """;
    }

    /// <summary>The quad model loaded from a bundle, as the text form with data URIs is read.</summary>
    public static SceneObject Load(string material, bool vertexColours = false)
    {
        var bytes = Encoding.UTF8.GetBytes(Json(material, vertexColours));
        // A new GUID in the name keeps repeated loads from sharing a bundle name.
        var bundle = AssetBundle.LoadFromMemory(Fixtures.Bundle(Guid.NewGuid().ToString("N") + ".k", ("models/quad.gltf", bytes)))!;
        return bundle.LoadAsset<SceneObject>("quad") ?? throw new InvalidOperationException("the quad did not load");
    }
}
