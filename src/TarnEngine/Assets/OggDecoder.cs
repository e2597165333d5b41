using NVorbis;

namespace TarnEngine;

/// <summary>OGG Vorbis through the managed decoder, decoded whole at load.</summary>
internal static class OggDecoder
{
    public static AudioClip? Decode(string name, byte[] bytes, out string error)
    {
        // The decoder plays a cut-off file up to the cut without complaint; a shipped sound that is short is a broken download.
        if (Truncation(bytes) is { } cut)
        {
            error = "not a readable OGG Vorbis stream (truncated: " + cut + ")";
            return null;
        }
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            var samples = new List<float>(checked((int)System.Math.Max(0, reader.TotalSamples * channels)));
            var buffer = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(buffer.AsSpan(0, n));
            error = "";
            return AudioClip.FromDecoded(name, [.. samples], channels, rate);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or InvalidOperationException or EndOfStreamException or OverflowException or IndexOutOfRangeException)
        {
            error = "not a readable OGG Vorbis stream (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>Walks the Ogg pages: null when every page is whole and the last one ends the stream.</summary>
    private static string? Truncation(ReadOnlySpan<byte> b)
    {
        int at = 0;
        byte lastType = 0;
        while (at < b.Length)
        {
            if (b.Length - at < 27 || !b.Slice(at, 4).SequenceEqual("OggS"u8))
                return $"no whole page header at byte {at}";
            int segments = b[at + 26];
            if (b.Length - at < 27 + segments)
                return $"the page at byte {at} is cut off";
            int body = 0;
            foreach (var s in b.Slice(at + 27, segments))
                body += s;
            if (b.Length - at < 27 + segments + body)
                return $"the page at byte {at} is cut off";
            lastType = b[at + 5];
            at += 27 + segments + body;
        }
        return (lastType & 4) == 0 ? "the stream ends without its last page" : null;
    }
}
