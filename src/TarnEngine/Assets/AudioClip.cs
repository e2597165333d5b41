namespace TarnEngine;

/// <summary>Decoded sound: interleaved float samples in -1..1.</summary>
public class AudioClip : Object
{
    private float[] data;

    private AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        this.name = name;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
        data = new float[lengthSamples * channels];
    }

    /// <summary>Frames (samples per channel).</summary>
    public int samples { get; private set; }
    public int channels { get; }
    public int frequency { get; }
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>Bumped by <see cref="SetData"/>, so an audio device can refresh its copy.</summary>
    public int version { get; private set; }

    /// <summary>The samples themselves, interleaved; read-only view for audio devices.</summary>
    public ReadOnlySpan<float> rawSamples => data;

    /// <exception cref="ArgumentException">Channels or frequency are not positive, or the length is negative.</exception>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        return new AudioClip(name ?? "", lengthSamples, channels, frequency);
    }

    public delegate void PCMReaderCallback(float[] data);

    public delegate void PCMSetPositionCallback(int position);

    /// <summary>
    /// A clip whose samples come from the reader: the position callback is told frame 0, then the reader
    /// fills one interleaved buffer of the whole clip.
    /// </summary>
    /// <exception cref="ArgumentException">Channels or frequency are not positive, or the length is negative.</exception>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream, PCMReaderCallback? pcmreadercallback,
        PCMSetPositionCallback? pcmsetpositioncallback)
    {
        var clip = Create(name, lengthSamples, channels, frequency, stream);
        pcmsetpositioncallback?.Invoke(0);
        if (pcmreadercallback is not null)
        {
            // The reader fills a buffer of its own, so one it keeps cannot change the clip behind the device's back.
            var buffer = new float[clip.data.Length];
            pcmreadercallback(buffer);
            clip.SetData(buffer, 0);
        }
        return clip;
    }

    /// <summary>Copies samples from frame <paramref name="offsetSamples"/> on; false when the offset is outside the clip.</summary>
    public bool GetData(float[] target, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(target);
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > data.Length)
            return false;
        var n = (int)System.Math.Min(target.Length, data.Length - start);
        Array.Copy(data, start, target, 0, n);
        return true;
    }

    public bool SetData(float[] source, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(source);
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > data.Length)
            return false;
        var n = (int)System.Math.Min(source.Length, data.Length - start);
        Array.Copy(source, 0, data, start, n);
        version++;
        return true;
    }

    internal static AudioClip FromDecoded(string name, float[] interleaved, int channels, int frequency)
    {
        var clip = new AudioClip(name, interleaved.Length / channels, channels, frequency);
        clip.data = interleaved;
        return clip;
    }

    /// <summary>Decodes WAV or OGG Vorbis (told apart by their headers); null with a reason when unreadable.</summary>
    internal static AudioClip? Decode(string name, byte[] bytes, out string error)
    {
        if (bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S')
            return OggDecoder.Decode(name, bytes, out error);
        return WavDecoder.Decode(name, bytes, out error);
    }
}
