using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// A texture with named sprites, loaded from a ".spriteatlas.json" sidecar:
/// <c>{"texture": {"$asset": "ui/atlas/common.png"}, "sprites": [{"name": "button", "rect": [x, y, w, h],
/// "pivot": [0.5, 0.5], "border": [l, b, r, t], "pixelsPerUnit": 100}]}</c>. Rectangles are pixels from
/// the texture's bottom-left; pivot defaults to the centre, border to none, pixels per unit to 100.
/// </summary>
public class SpriteAtlas : Object
{
    private readonly Sprite[] sprites;
    private readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);

    public SpriteAtlas(Texture2D texture, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(sprites);
        this.texture = texture;
        this.sprites = [.. sprites];
        foreach (var s in this.sprites)
            byName[s.name] = s;
    }

    public Texture2D texture { get; }
    public int spriteCount => sprites.Length;

    /// <summary>The sprite of exactly this name (case-sensitive), or null. The atlas's own instance, shared by every caller.</summary>
    public Sprite? GetSprite(string name) => name is not null && byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>Copies the sprites into <paramref name="result"/> (as many as fit) and returns how many there are.</summary>
    public int GetSprites(Sprite[] result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Array.Copy(sprites, result, System.Math.Min(result.Length, sprites.Length));
        return sprites.Length;
    }

    public Sprite[] GetSprites() => (Sprite[])sprites.Clone();

    /// <summary>Builds an atlas from its sidecar; the texture comes from <paramref name="resolveTexture"/>.</summary>
    /// <exception cref="FormatException">The sidecar is malformed; the message names the asset and the JSON path.</exception>
    internal static SpriteAtlas Parse(string assetPath, byte[] json, Func<string, Texture2D?> resolveTexture)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, AssetKinds.JsonOptions);
            var root = doc.RootElement;
            if (!root.TryGetProperty("texture", out var texRef) || !texRef.TryGetProperty(AssetReferences.AssetKey, out var texPath) || texPath.GetString() is not { } path)
                throw new FormatException($"{assetPath}: $.texture: expected {{\"$asset\": \"path\"}}");
            var texture = resolveTexture(AssetKinds.NormalizePath(path))
                ?? throw new FormatException($"{assetPath}: $.texture: texture '{path}' is not loaded (is its bundle loaded?)");
            var list = new List<Sprite>();
            if (root.TryGetProperty("sprites", out var arr))
            {
                var i = 0;
                foreach (var s in arr.EnumerateArray())
                {
                    var at = $"$.sprites[{i++}]";
                    var name = s.TryGetProperty("name", out var n) ? n.GetString() : null;
                    if (string.IsNullOrEmpty(name))
                        throw new FormatException($"{assetPath}: {at}.name: missing");
                    var r = Floats(s, "rect", 4, assetPath, at) ?? throw new FormatException($"{assetPath}: {at}.rect: missing");
                    var pivot = Floats(s, "pivot", 2, assetPath, at) ?? [0.5f, 0.5f];
                    var border = Floats(s, "border", 4, assetPath, at) ?? [0, 0, 0, 0];
                    var ppu = s.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
                    Sprite sprite;
                    try
                    {
                        sprite = Sprite.Create(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(pivot[0], pivot[1]), ppu, new Vector4(border[0], border[1], border[2], border[3]));
                    }
                    catch (ArgumentException e)
                    {
                        throw new FormatException($"{assetPath}: {at}.rect: {e.Message}", e);
                    }
                    sprite.name = name;
                    list.Add(sprite);
                }
            }
            return new SpriteAtlas(texture, list) { name = BundleArchive.FileName(assetPath) };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new FormatException($"{assetPath}: {e.Message}", e);
        }
    }

    private static float[]? Floats(JsonElement e, string key, int count, string assetPath, string at)
    {
        if (!e.TryGetProperty(key, out var a))
            return null;
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != count)
            throw new FormatException($"{assetPath}: {at}.{key}: expected {count} numbers");
        var result = new float[count];
        var i = 0;
        foreach (var x in a.EnumerateArray())
            result[i++] = x.GetSingle();
        return result;
    }
}
