using NVorbis;

namespace TarnEngine;

/// <summary>OGG Vorbis through the managed decoder, decoded whole at load.</summary>
internal static class OggDecoder
{
    public static AudioClip? Decode(string name, byte[] bytes, out string error)
    {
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
}
