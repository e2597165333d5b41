using System.Runtime.InteropServices;
using TarnEngine.Hosting;
using TarnEngine.UI;

namespace TarnEngine;

/// <summary>
/// A TrueType/OpenType font (".ttf", ".otf", the first font of a ".ttc") with a dynamic glyph atlas
/// on the CPU. Requested characters are rasterised at their pixel size by the glyph rasteriser the
/// font was made with (the running host's unless given) and packed into <see cref="texture"/>:
/// white pixels whose alpha is the coverage.
/// When the atlas is full it grows (doubling up to 4096 on a side) and every glyph is packed again, so
/// earlier texture coordinates are void: <see cref="textureRebuilt"/> tells texts to ask again.
/// The file holds one face: bold and italic requests use the regular glyphs. Main thread only.
/// </summary>
public sealed class Font : Object, IGlyphSource
{
    private static AssetState S => EngineWorld.Current.State<AssetState>();

    private const int InitialAtlasSize = 256;
    private const int MaxAtlasSize = 4096;
    private const int Padding = 1;

    /// <summary>Where the font package that setup installs puts its CJK font.</summary>
    internal const string SystemCjkFontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";


    private readonly IGlyphRasteriser rasteriser;
    private readonly byte[]? ttf;
    private readonly bool[]? mapped;
    private readonly (int Ascender, int Descender, int LineGap) units;
    private readonly Dictionary<int, Glyph> glyphs = [];
    private readonly List<Glyph> packed = [];
    private readonly List<int> wanted = [];
    private int cursorX, shelfY, shelfHeight;
    private event Action<IGlyphSource>? sourceRebuilt;

    private Font(string name, byte[]? ttf, IGlyphRasteriser rasteriser)
    {
        this.name = name;
        this.rasteriser = rasteriser;
        this.ttf = ttf;
        if (ttf is not null)
        {
            units = FontFile.VerticalMetrics(ttf);
            if (units.Ascender - units.Descender <= 0)
                throw new FormatException("the font's ascender is not above its descender");
            mapped = FontFile.MappedCharacters(ttf);
        }
        texture = new Texture2D(InitialAtlasSize, InitialAtlasSize)
        {
            name = name + " Atlas",
            wrapMode = TextureWrapMode.Clamp,
        };
        ClearAtlas();
    }

    /// <summary>Raised after any font's atlas of the current engine was rebuilt; glyph rectangles and UVs from before are void.</summary>
    public static event Action<Font>? textureRebuilt
    {
        add => S.textureRebuilt += value;
        remove => S.textureRebuilt -= value;
    }

    event Action<IGlyphSource>? IGlyphSource.textureRebuilt
    {
        add => sourceRebuilt += value;
        remove => sourceRebuilt -= value;
    }

    /// <summary>The glyph atlas. Its size changes when it grows.</summary>
    public Texture2D texture { get; }
    Texture? IGlyphSource.texture => texture;

    /// <summary>The size used when a request passes 0.</summary>
    public int fontSize { get; set; } = 16;

    public bool dynamic => true;

    /// <summary>Baseline-to-baseline distance at <see cref="fontSize"/>.</summary>
    public int lineHeight => (int)MathF.Round(GetLineHeight(fontSize));

    /// <summary>Line top to baseline at <see cref="fontSize"/>.</summary>
    public int ascent => (int)MathF.Round(GetAscent(fontSize));

    /// <summary>
    /// The built-in font: the CJK font that set-up installs, rasterised by the running host's
    /// rasteriser, so every host lays text out alike. Without that file the default font has no
    /// glyphs and an error says so.
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine is running.</exception>
    public static Font GetDefault()
    {
        var glyphs = HostRasteriser();
        if (S.defaultFont is not null && !S.defaultFont.isDestroyed && S.defaultFont.rasteriser == glyphs)
            return S.defaultFont;
        try
        {
            return S.defaultFont = FromBytes("wqy-microhei", File.ReadAllBytes(SystemCjkFontPath), glyphs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            EngineLog.LogError($"The font '{SystemCjkFontPath}' cannot be used ({e.Message}): the default font has no glyphs. Install the package fonts-wqy-microhei.");
        }
        return S.defaultFont = new Font("Default", null, glyphs);
    }

    /// <summary>A font from file bytes (".ttf", ".otf" or ".ttc", whose first font is used), rasterised by the running host.</summary>
    /// <exception cref="FormatException">The bytes are not a font file.</exception>
    /// <exception cref="InvalidOperationException">No engine is running.</exception>
    public static Font FromBytes(string name, byte[] bytes) => FromBytes(name, bytes, HostRasteriser());

    /// <summary>A font from file bytes whose glyphs <paramref name="rasteriser"/> renders.</summary>
    /// <exception cref="FormatException">The bytes are not a font file.</exception>
    public static Font FromBytes(string name, byte[] bytes, IGlyphRasteriser rasteriser)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(rasteriser);
        if (bytes.Length < 12)
            throw new FormatException("too short for a font file");
        return new Font(name ?? "", FontFile.ExtractFirstFont(bytes), rasteriser);
    }

    /// <summary>Renders the glyphs of <paramref name="characters"/> into the atlas; a size of 0 means <see cref="fontSize"/>.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(characters);
        size = size <= 0 ? fontSize : size;
        wanted.Clear();
        foreach (var c in characters)
        {
            if (!glyphs.ContainsKey(Key(c, size)) && !wanted.Contains(c))
                wanted.Add(c);
        }
        if (wanted.Count == 0)
            return;

        var added = Rasterise(wanted, size);
        var rebuilt = false;
        foreach (var g in added)
        {
            glyphs[Key(g.character, size)] = g;
            if (g.width == 0)
                continue;
            if (Place(g, texture.width, texture.height))
                Blit(g);
            else
                rebuilt = true;
        }
        if (rebuilt)
            Rebuild(characters, size);
        texture.Apply();
        if (rebuilt)
        {
            S.textureRebuilt?.Invoke(this);
            sourceRebuilt?.Invoke(this);
        }
    }

    /// <summary>False when the character was not requested at that size or the font has no glyph for it.</summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        size = size <= 0 ? fontSize : size;
        info = default;
        if (!glyphs.TryGetValue(Key(ch, size), out var g) || !g.exists)
            return false;
        float w = texture.width, h = texture.height;
        var uvMin = g.width == 0 ? Vector2.zero : new Vector2(g.x / w, g.y / h);
        var uvMax = g.width == 0 ? Vector2.zero : new Vector2((g.x + g.width) / w, (g.y + g.height) / h);
        info = new CharacterInfo
        {
            index = ch,
            size = size,
            style = style,
            advance = g.advance,
            bearing = g.left,
            minX = g.left,
            maxX = g.left + g.width,
            minY = g.top - g.height,
            maxY = g.top,
            atlasRect = new Rect(g.x, g.y, g.width, g.height),
            uvBottomLeft = uvMin,
            uvBottomRight = new Vector2(uvMax.x, uvMin.y),
            uvTopLeft = new Vector2(uvMin.x, uvMax.y),
            uvTopRight = uvMax,
        };
        return true;
    }

    /// <summary>Whether the font has a glyph for the character (without rendering it).</summary>
    public bool HasCharacter(char ch) => mapped?[ch] ?? false;

    public float GetLineHeight(int size) =>
        ttf is null ? size : (units.Ascender - units.Descender + units.LineGap) * Scale(size);

    public float GetAscent(int size) => ttf is null ? size : AscentPixels(size);

    void IGlyphSource.RequestCharacters(string characters, int size, FontStyle style) =>
        RequestCharactersInTexture(characters, size, style);

    bool IGlyphSource.TryGetGlyph(char c, int size, FontStyle style, out GlyphInfo glyph)
    {
        glyph = default;
        if (!GetCharacterInfo(c, out var info, size, style))
            return false;
        glyph = new GlyphInfo(info.minX, info.maxX, info.minY, info.maxY, info.advance, info.uvBottomLeft, info.uvTopRight);
        return true;
    }

    private protected override void DestroyNow()
    {
        if (S.defaultFont == this)
            S.defaultFont = null;
        DestroyImmediate(texture);
        base.DestroyNow();
    }

    private static IGlyphRasteriser HostRasteriser() =>
        Engine.Current?.Host.GlyphRasteriser
        ?? throw new InvalidOperationException("No engine is running: fonts are rasterised by the engine host's glyph rasteriser.");

    private static int Key(char c, int size) => (size << 16) | c;

    private float Scale(int size) => (float)size / (units.Ascender - units.Descender);

    // The rasteriser puts glyph tops relative to the truncated ascent, so the baseline is there too.
    private int AscentPixels(int size) => (int)(units.Ascender * Scale(size));

    private List<Glyph> Rasterise(List<int> characters, int size)
    {
        var result = new List<Glyph>(characters.Count);
        var codes = new List<int>(characters.Count);
        foreach (var c in characters)
        {
            if (mapped is not null && mapped[c])
                codes.Add(c);
            else
                result.Add(new Glyph { character = (char)c, size = size, exists = false });
        }
        if (codes.Count == 0)
            return result;
        var rendered = new RasterGlyph[codes.Count];
        if (!rasteriser.Rasterise(ttf!, size, CollectionsMarshal.AsSpan(codes), rendered))
        {
            EngineLog.LogError($"Font '{name}': the glyphs at size {size} could not be rendered.");
            foreach (var c in codes)
                result.Add(new Glyph { character = (char)c, size = size, exists = false });
            return result;
        }
        var ascentPx = AscentPixels(size);
        for (var i = 0; i < codes.Count; i++)
        {
            var r = rendered[i];
            var g = new Glyph { character = (char)codes[i], size = size, exists = true, advance = r.Advance, left = r.OffsetX, top = ascentPx - r.OffsetY };
            // A blank cell (a space) takes no atlas room.
            if (r.Width > 0 && r.Height > 0 && r.Coverage.Length >= r.Width * r.Height
                && r.Coverage.AsSpan(0, r.Width * r.Height).IndexOfAnyExcept((byte)0) >= 0)
            {
                g.width = r.Width;
                g.height = r.Height;
                g.coverage = r.Coverage;
            }
            result.Add(g);
        }
        return result;
    }

    /// <summary>Shelf packing: left to right along a row, a new row above when the row is full.</summary>
    private bool Place(Glyph g, int atlasWidth, int atlasHeight)
    {
        int w = g.width + Padding, h = g.height + Padding;
        if (cursorX + w > atlasWidth)
        {
            shelfY += shelfHeight;
            cursorX = 0;
            shelfHeight = 0;
        }
        if (w > atlasWidth || shelfY + h > atlasHeight)
            return false;
        g.x = cursorX;
        g.y = shelfY;
        cursorX += w;
        shelfHeight = System.Math.Max(shelfHeight, h);
        packed.Add(g);
        return true;
    }

    /// <summary>
    /// Grows the atlas until every glyph fits, packing tallest first. At the largest size only the
    /// glyphs of the current request are kept; any that still do not fit are dropped with an error.
    /// </summary>
    private void Rebuild(string current, int size)
    {
        var all = new List<Glyph>();
        foreach (var g in glyphs.Values)
        {
            if (g.exists && g.width > 0)
                all.Add(g);
        }
        all.Sort(static (a, b) => b.height != a.height ? b.height.CompareTo(a.height) : a.character.CompareTo(b.character));
        int w = texture.width, h = texture.height;
        var evicted = false;
        while (true)
        {
            if (w < MaxAtlasSize || h < MaxAtlasSize)
            {
                if (w <= h)
                    w *= 2;
                else
                    h *= 2;
            }
            else if (!evicted)
            {
                evicted = true;
                all.RemoveAll(g => !(g.size == size && current.Contains(g.character, StringComparison.Ordinal)));
                var keep = new HashSet<Glyph>(all);
                foreach (var key in glyphs.Keys.ToArray())
                {
                    if (glyphs[key].width > 0 && !keep.Contains(glyphs[key]))
                        glyphs.Remove(key);
                }
            }
            packed.Clear();
            cursorX = shelfY = shelfHeight = 0;
            var placedAll = true;
            foreach (var g in all)
                placedAll &= Place(g, w, h);
            if (placedAll)
                break;
            if (evicted)
            {
                EngineLog.LogError($"Font '{name}': the glyphs requested at size {size} do not fit a {w}x{h} atlas.");
                var placed = new HashSet<Glyph>(packed);
                foreach (var g in all)
                {
                    if (!placed.Contains(g))
                        glyphs.Remove(Key(g.character, g.size));
                }
                break;
            }
        }
        texture.Reinitialize(w, h);
        ClearAtlas();
        foreach (var g in packed)
            Blit(g);
    }

    /// <summary>Empty texels are transparent white, so filtering at glyph edges does not darken them.</summary>
    private void ClearAtlas() => MemoryMarshal.Cast<byte, uint>(texture.GetRawTextureData()).Fill(0x00FFFFFFu);

    private void Blit(Glyph g)
    {
        var pixels = texture.GetRawTextureData();
        var stride = texture.width * 4;
        for (var row = 0; row < g.height; row++)
        {
            // Coverage rows run top-down, texture rows bottom-up.
            var dst = (g.y + g.height - 1 - row) * stride + g.x * 4;
            for (var x = 0; x < g.width; x++, dst += 4)
            {
                pixels[dst] = 255;
                pixels[dst + 1] = 255;
                pixels[dst + 2] = 255;
                pixels[dst + 3] = g.coverage[row * g.width + x];
            }
        }
    }

    private sealed class Glyph
    {
        public char character;
        public int size;
        public bool exists;
        public int advance, left, top, width, height;
        public byte[] coverage = [];
        public int x, y;
    }
}
