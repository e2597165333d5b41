using System.Buffers.Binary;

namespace TarnEngine;

/// <summary>
/// Just enough of the sfnt container (TrueType/OpenType) for the glyph rasteriser: taking font 0 out
/// of a collection, vertical metrics and the character map. All values are big-endian.
/// </summary>
internal static class FontFile
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(bytes) == CollectionTag;

    /// <summary>
    /// The rasteriser reads only standalone fonts, so the first font of a ".ttc" collection is rebuilt
    /// as a single-font file: its offset table and table records, with each table copied after them
    /// (4-byte aligned) and the record offsets rewritten to the new places. A plain font comes back as it is.
    /// </summary>
    /// <exception cref="FormatException">The header or a table record lies outside the file.</exception>
    public static byte[] ExtractFirstFont(byte[] bytes)
    {
        if (!IsCollection(bytes))
            return bytes;
        var span = (ReadOnlySpan<byte>)bytes;
        Need(span, 0, 16);
        if (BinaryPrimitives.ReadUInt32BigEndian(span[8..]) == 0)
            throw new FormatException("the font collection holds no fonts");
        var at = (int)BinaryPrimitives.ReadUInt32BigEndian(span[12..]);
        Need(span, at, 12);
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(span[(at + 4)..]);
        var headerLength = 12 + 16 * tableCount;
        Need(span, at, headerLength);

        var total = headerLength;
        for (var i = 0; i < tableCount; i++)
        {
            var record = span[(at + 12 + 16 * i)..];
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            Need(span, offset, length);
            total += Align4(length);
        }

        var result = new byte[total];
        span.Slice(at, headerLength).CopyTo(result);
        var next = headerLength;
        for (var i = 0; i < tableCount; i++)
        {
            var record = result.AsSpan(12 + 16 * i);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            span.Slice(offset, length).CopyTo(result.AsSpan(next));
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)next);
            next += Align4(length);
        }
        return result;
    }

    /// <summary>The table of that tag in a standalone font, or an empty span.</summary>
    public static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, string tag)
    {
        if (font.Length < 12)
            return default;
        var wanted = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < count && 12 + 16 * (i + 1) <= font.Length; i++)
        {
            var record = font[(12 + 16 * i)..];
            if (BinaryPrimitives.ReadUInt32BigEndian(record) != wanted)
                continue;
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            return offset + (ulong)length <= (ulong)font.Length ? font.Slice((int)offset, (int)length) : default;
        }
        return default;
    }

    /// <summary>Ascender, descender (negative below the baseline) and line gap in font units, from "hhea".</summary>
    /// <exception cref="FormatException">The font has no readable "hhea" table.</exception>
    public static (int Ascender, int Descender, int LineGap) VerticalMetrics(ReadOnlySpan<byte> font)
    {
        var hhea = Table(font, "hhea");
        if (hhea.Length < 10)
            throw new FormatException("the font has no horizontal header");
        return (BinaryPrimitives.ReadInt16BigEndian(hhea[4..]), BinaryPrimitives.ReadInt16BigEndian(hhea[6..]), BinaryPrimitives.ReadInt16BigEndian(hhea[8..]));
    }

    /// <summary>
    /// The characters of the Basic Multilingual Plane that the font maps to a glyph, read from the
    /// Unicode subtable of "cmap" (format 4, or format 12 limited to the plane).
    /// </summary>
    public static bool[] MappedCharacters(ReadOnlySpan<byte> font)
    {
        var mapped = new bool[0x10000];
        var cmap = Table(font, "cmap");
        if (cmap.Length < 4)
            return mapped;
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        var best = -1;
        var bestFormat = 0;
        for (var i = 0; i < count && 4 + 8 * (i + 1) <= cmap.Length; i++)
        {
            var platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[(4 + 8 * i)..]);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(6 + 8 * i)..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(8 + 8 * i)..]);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || offset < 0 || offset + 4 > cmap.Length)
                continue;
            var format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            if (format is 4 or 12 && format > bestFormat)
            {
                best = offset;
                bestFormat = format;
            }
        }
        if (best < 0)
            return mapped;
        var sub = cmap[best..];
        if (bestFormat == 12)
        {
            if (sub.Length < 16)
                return mapped;
            var groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
            for (var g = 0L; g < groups && 16 + 12 * (g + 1) <= sub.Length; g++)
            {
                var group = sub[(int)(16 + 12 * g)..];
                var start = BinaryPrimitives.ReadUInt32BigEndian(group);
                var end = System.Math.Min(BinaryPrimitives.ReadUInt32BigEndian(group[4..]), 0xFFFFu);
                var glyph = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
                for (var c = start; c <= end; c++)
                    mapped[c] = glyph + (c - start) != 0;
            }
            return mapped;
        }
        if (sub.Length < 14)
            return mapped;
        var segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        if (16 + 8 * segments > sub.Length)
            return mapped;
        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(14 + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(16 + 2 * segments + 2 * s)..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(sub[(16 + 4 * segments + 2 * s)..]);
            var rangeAt = 16 + 6 * segments + 2 * s;
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub[rangeAt..]);
            for (var c = start; c <= end && c <= 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    var at = rangeAt + rangeOffset + 2 * (c - start);
                    glyph = at + 2 <= sub.Length ? BinaryPrimitives.ReadUInt16BigEndian(sub[at..]) : 0;
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                mapped[c] = glyph != 0;
            }
        }
        return mapped;
    }

    private static int Align4(int n) => (n + 3) & ~3;

    private static void Need(ReadOnlySpan<byte> span, int offset, int length)
    {
        if (offset < 0 || length < 0 || (long)offset + length > span.Length)
            throw new FormatException("a font table lies outside the file");
    }
}
