/*
 * Converts between encoded image bytes and raw four-byte pixels through the Stb libraries. These
 * image files are read and written top row first, so both directions pass through FlipRows: Decode
 * flips the decoder's own buffer in place, while the two encoders flip a copy made by TopDown. No
 * state is kept between calls.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace TarnEngine;

/// <summary>PNG and JPEG on the CPU. Pixels are RGBA32, rows bottom-up as textures keep them.</summary>
internal static class ImageCodec
{
    /// <summary>Decodes PNG or JPEG; null when the bytes are not a readable image.</summary>
    public static byte[]? Decode(ReadOnlySpan<byte> bytes, out int width, out int height, out bool hasAlpha)
    {
        width = height = 0;
        hasAlpha = false;
        if (bytes.Length == 0)
            return null;
        try
        {
            var img = ImageResult.FromMemory(bytes.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img is null || img.Width <= 0 || img.Height <= 0 || img.Data.Length < img.Width * img.Height * 4)
                return null;
            width = img.Width;
            height = img.Height;
            // The decoder was asked for four channels, so the pixels have an alpha byte even for
            // an opaque source; only SourceComp tells whether the file itself carried alpha.
            hasAlpha = img.SourceComp is StbImageSharp.ColorComponents.RedGreenBlueAlpha or StbImageSharp.ColorComponents.GreyAlpha;
            FlipRows(img.Data, width, height);
            return img.Data;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            // The decoder reports bad input by throwing assorted exceptions; all mean "not an image".
            return null;
        }
    }

    public static byte[] EncodePng(ReadOnlySpan<byte> rgbaBottomUp, int width, int height)
    {
        var top = TopDown(rgbaBottomUp, width, height);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(top, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] EncodeJpg(ReadOnlySpan<byte> rgbaBottomUp, int width, int height, int quality)
    {
        var top = TopDown(rgbaBottomUp, width, height);
        using var ms = new MemoryStream();
        // Quality is forced into 1 to 100, so 0 becomes 1 and 250 becomes 100. JPEG has no alpha
        // channel, so transparency is lost.
        new ImageWriter().WriteJpg(top, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, System.Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    private static byte[] TopDown(ReadOnlySpan<byte> rgba, int width, int height)
    {
        // The copy leaves the caller's pixels unflipped. Extra bytes past width * height * 4 are
        // ignored; a shorter span makes the slice throw.
        var copy = rgba[..(width * height * 4)].ToArray();
        FlipRows(copy, width, height);
        return copy;
    }

    private static void FlipRows(byte[] data, int width, int height)
    {
        var stride = width * 4;
        // Rows up to 4096 pixels (16384 bytes) use the stack; wider ones go to the heap to keep
        // stack use bounded.
        Span<byte> tmp = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        // Swaps rows from the outside in. With height 5, rows 0 and 4 swap, then 1 and 3, and row
        // 2 stays; heights 0 and 1 do nothing.
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = data.AsSpan(top * stride, stride);
            var b = data.AsSpan(bottom * stride, stride);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
    }
}
