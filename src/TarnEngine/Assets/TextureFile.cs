using System.Buffers.Binary;
using System.Numerics;
using K4os.Compression.LZ4;

namespace TarnEngine;

/// <summary>
/// A texture as bundles store it: a 16-byte header (magic "TTEX", version, pixel format, codec, row filter,
/// width and height as little-endian 32-bit numbers), then the RGBA32 pixels, bottom row first, as one
/// LZ4 block. With the "up" filter every row but the first is stored as its bytewise difference from the
/// row before, which turns gradients into long runs LZ4 packs and unpacks quickly; undoing it is one
/// vector add a row. Loading is a decompression straight into the texture's pixels, with no image decode.
/// Bundles may also hold textures as PNG or JPEG files, which are decoded as before.
/// </summary>
internal static class TextureFile
{
    /// <summary>Part of the builder's keys: a change to this form rebuilds every texture bundle.</summary>
    public const string Version = "ttex-1";

    public const int HeaderSize = 16;
    private const byte FormatVersion = 1;
    private const byte CodecLz4 = 1;
    private const byte FilterNone = 0;
    private const byte FilterUp = 1;

    // The largest side the desktop driver is asked for; also bounds what a damaged header can allocate.
    public const int MaxSide = 16384;

    private static ReadOnlySpan<byte> Magic => "TTEX"u8;

    /// <summary>True when the payload starts like this form (a PNG or JPEG never does).</summary>
    public static bool Is(ReadOnlySpan<byte> payload) => payload.Length >= HeaderSize && payload[..4].SequenceEqual(Magic);

    /// <summary>Decodes a PNG or JPEG and stores its pixels in this form; null when it is not a readable image.</summary>
    public static byte[]? FromImage(ReadOnlySpan<byte> image)
    {
        var pixels = ImageCodec.Decode(image, out var w, out var h, out var alpha);
        return pixels is null || w > MaxSide || h > MaxSide ? null : Encode(pixels, w, h, alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24);
    }

    /// <summary>The same pixels always give the same bytes: the compressor has no clock, state or threads.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgbaBottomUp, int width, int height, TextureFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var size = width * height * 4;
        if (rgbaBottomUp.Length != size)
            throw new ArgumentException($"{width}x{height} RGBA32 pixels are {size} bytes, not {rgbaBottomUp.Length}.", nameof(rgbaBottomUp));
        var plain = Pack(rgbaBottomUp, width, height, format, FilterNone);
        var up = rgbaBottomUp.ToArray();
        var stride = width * 4;
        for (var i = up.Length - 1; i >= stride; i--)
            up[i] -= up[i - stride];
        var filtered = Pack(up, width, height, format, FilterUp);
        return filtered.Length < plain.Length ? filtered : plain;
    }

    private static byte[] Pack(ReadOnlySpan<byte> data, int width, int height, TextureFormat format, byte filter)
    {
        var output = new byte[HeaderSize + LZ4Codec.MaximumOutputSize(data.Length)];
        Magic.CopyTo(output);
        output[4] = FormatVersion;
        output[5] = (byte)format;
        output[6] = CodecLz4;
        output[7] = filter;
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(8), width);
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(12), height);
        // The slowest level packs tightest and costs nothing on load: LZ4 decodes every level alike.
        var packed = LZ4Codec.Encode(data, output.AsSpan(HeaderSize), LZ4Level.L12_MAX);
        return output.AsSpan(0, HeaderSize + packed).ToArray();
    }

    /// <summary>Unpacks the pixels; null with a reason when the payload is damaged or of an unknown version.</summary>
    public static byte[]? Decode(ReadOnlySpan<byte> payload, out int width, out int height, out TextureFormat format, out string error)
    {
        width = height = 0;
        format = TextureFormat.RGBA32;
        if (!Is(payload))
        {
            error = "not a stored texture";
            return null;
        }
        if (payload[4] != FormatVersion || payload[6] != CodecLz4 || payload[7] > FilterUp)
        {
            error = $"stored texture of unknown version {payload[4]}, codec {payload[6]} or filter {payload[7]}";
            return null;
        }
        format = (TextureFormat)payload[5];
        width = BinaryPrimitives.ReadInt32LittleEndian(payload[8..]);
        height = BinaryPrimitives.ReadInt32LittleEndian(payload[12..]);
        if (format is not (TextureFormat.RGBA32 or TextureFormat.RGB24) || width is <= 0 or > MaxSide || height is <= 0 or > MaxSide)
        {
            error = $"stored texture with a bad header ({width}x{height}, format {payload[5]})";
            return null;
        }
        // Every byte is written by the decoder, so the array need not be cleared first.
        var pixels = PixelPool.Rent(width * height * 4);
        if (LZ4Codec.Decode(payload[HeaderSize..], pixels) != pixels.Length)
        {
            PixelPool.Return(pixels);
            error = "stored texture pixels are damaged";
            return null;
        }
        if (payload[7] == FilterUp)
            AddRowsAbove(pixels, width * 4);
        error = "";
        return pixels;
    }

    /// <summary>Undoes the "up" filter: each row, from the second on, adds the row before (already restored).</summary>
    private static void AddRowsAbove(Span<byte> pixels, int stride)
    {
        var lanes = Vector<byte>.Count;
        for (var row = stride; row < pixels.Length; row += stride)
        {
            var above = pixels.Slice(row - stride, stride);
            var here = pixels.Slice(row, stride);
            var i = 0;
            for (; i <= stride - lanes; i += lanes)
                (new Vector<byte>(here[i..]) + new Vector<byte>(above[i..])).CopyTo(here[i..]);
            for (; i < stride; i++)
                here[i] += above[i];
        }
    }
}
