/*
 * Turns the JSON of one material asset into a live Material. Parse picks the shader first, because
 * the Material is built from it, then applies the name, render queue, keywords and each property
 * group in turn. Props lists a group's entries and Floats checks the length of number arrays.
 * Other assets are reached only through the caller's resolve function. A missing shader or texture
 * is logged and loading goes on, while malformed data ends in a FormatException.
 */
using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// Reads ".mat.json": <c>{"name": "Hero", "shader": "Unlit/Texture" or {"$asset": "shaders/hero.shader"},
/// "renderQueue": 2000, "keywords": ["A"], "floats": {"_Cutoff": 0.5}, "ints": {"_Mode": 1},
/// "colors": {"_Color": [1, 1, 1, 1]}, "vectors": {"_Wind": [1, 2, 3, 4]},
/// "textures": {"_MainTex": {"$asset": "textures/hero.png", "scale": [1, 1], "offset": [0, 0]}}}</c>.
/// A shader that cannot be found falls back to "Unlit/Texture" with a warning.
/// </summary>
internal static class MaterialFile
{
    public static Material Parse(string assetPath, byte[] json, Func<string, string?, Object?> resolve)
    {
        // Path of the entry being read, declared outside the try so that the catch can put it in
        // the message. It is set before the value is read, so a bad "_Cutoff" is reported at
        // "$.floats._Cutoff".
        var at = "$";
        try
        {
            using var doc = JsonDocument.Parse(json, AssetKinds.JsonOptions);
            var root = doc.RootElement;
            Shader? shader = null;
            if (root.TryGetProperty("shader", out var sh))
            {
                at = "$.shader";
                // A string is looked up by shader name; anything else must be an object with the
                // asset key. An asset that resolves to another type becomes null through the cast
                // and takes the same fallback as a missing one.
                shader = sh.ValueKind == JsonValueKind.String
                    ? Shader.Find(sh.GetString()!)
                    : resolve(AssetKinds.NormalizePath(sh.GetProperty(AssetReferences.AssetKey).GetString()!), null) as Shader;
                if (shader is null)
                    EngineLog.LogWarning($"{assetPath}: $.shader: shader {sh} not found; using Unlit/Texture");
            }
            // The fallback cannot be null, since Shader.Find also searches the built-in shaders
            // and "Unlit/Texture" is one of them.
            var m = new Material(shader ?? Shader.Find("Unlit/Texture")!)
            {
                name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : AssetFactory.Stem(assetPath),
            };
            // Only whole numbers are accepted: 2000.5 makes GetInt32 throw a FormatException.
            if (root.TryGetProperty("renderQueue", out var q))
                m.renderQueue = q.GetInt32();
            if (root.TryGetProperty("keywords", out var kws))
            {
                foreach (var k in kws.EnumerateArray())
                    m.EnableKeyword(k.GetString()!);
            }
            foreach (var p in Props(root, "floats"))
            {
                at = "$.floats." + p.Name;
                m.SetFloat(p.Name, p.Value.GetSingle());
            }
            foreach (var p in Props(root, "ints"))
            {
                at = "$.ints." + p.Name;
                m.SetInt(p.Name, p.Value.GetInt32());
            }
            foreach (var p in Props(root, "colors"))
            {
                at = "$.colors." + p.Name;
                var v = Floats(p.Value, 4);
                m.SetColor(p.Name, new Color(v[0], v[1], v[2], v[3]));
            }
            foreach (var p in Props(root, "vectors"))
            {
                at = "$.vectors." + p.Name;
                var v = Floats(p.Value, 4);
                m.SetVector(p.Name, new Vector4(v[0], v[1], v[2], v[3]));
            }
            foreach (var p in Props(root, "textures"))
            {
                at = "$.textures." + p.Name;
                // An explicit null leaves the slot as the new material has it.
                if (p.Value.ValueKind == JsonValueKind.Null)
                    continue;
                var path = p.Value.GetProperty(AssetReferences.AssetKey).GetString()!;
                var tex = resolve(AssetKinds.NormalizePath(path), p.Value.TryGetProperty("name", out var sub) ? sub.GetString() : null) as Texture;
                // Only a warning: the slot is set to null, and the scale and offset below still
                // apply.
                if (tex is null)
                    EngineLog.LogWarning($"{assetPath}: {at}: texture '{path}' not found");
                m.SetTexture(p.Name, tex);
                if (p.Value.TryGetProperty("scale", out var s))
                {
                    var v = Floats(s, 2);
                    m.SetTextureScale(p.Name, new Vector2(v[0], v[1]));
                }
                if (p.Value.TryGetProperty("offset", out var o))
                {
                    var v = Floats(o, 2);
                    m.SetTextureOffset(p.Name, new Vector2(v[0], v[1]));
                }
            }
            return m;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // The reader's differing failures, such as a wrong value kind or a missing asset key,
            // reach callers as one exception type, with the cause kept inside.
            throw new FormatException($"{assetPath}: {at}: {e.Message}", e);
        }
    }

    /// <summary>
    /// A group that is absent or not an object gives an empty sequence, so its loop does nothing.
    /// </summary>
    private static IEnumerable<JsonProperty> Props(JsonElement root, string key) =>
        root.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : [];

    private static float[] Floats(JsonElement e, int count)
    {
        // Count is exact: three numbers for a colour throw instead of getting a default alpha.
        var v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (v.Length != count)
            throw new FormatException($"expected {count} numbers, got {v.Length}");
        return v;
    }
}
