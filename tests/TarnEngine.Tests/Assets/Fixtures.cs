/*
 * Builds the PNG, WAV, JSON and bundle bytes that the asset tests load, so that expected pixels
 * and samples can be worked out from the arguments. Bundle packs such files with the engine's own
 * AssetBundleWriter.
 */
using System.Text;

namespace TarnEngine.Tests.Assets;

/// <summary>Small asset files made in code.</summary>
internal static class Fixtures
{
    public static byte[] Json(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A PNG whose pixel (x, y) is (x * 10, y * 10, 200, 255), bottom row first.</summary>
    public static byte[] Png(int width, int height)
    {
        var t = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        {
            // The byte casts wrap from 26 on (260 becomes 4), so keep images within 26 pixels a
            // side for distinct colours.
            for (var x = 0; x < width; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 10), (byte)(y * 10), 200, 255));
        }
        return t.EncodeToPNG();
    }

    /// <summary>A RIFF WAVE file around raw sample bytes.</summary>
    public static byte[] Wav(int format, int channels, int rate, int bits, byte[] data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // RIFF counts what follows its first 8 bytes: 4 for WAVE, 24 for the format chunk and 8
        // for the data header, 36 in all, plus the samples.
        w.Write(36 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    public static byte[] Bundle(string name, params (string Path, byte[] Bytes)[] assets)
    {
        var w = new AssetBundleWriter(name);
        foreach (var (p, b) in assets)
            w.AddSource(p, b);
        using var ms = new MemoryStream();
        w.Write(ms);
        return ms.ToArray();
    }
}
