/*
 * Turns the bytes of a WAVE file into an AudioClip of float samples. Decode walks the chunks after
 * the 12-byte RIFF header, keeps the fields of "fmt " and passes the first "data" body to Samples,
 * which checks them and converts. The format must come before the data, or decoding fails.
 * Failures found here return null with the reason in error.
 */
using System.Buffers.Binary;

namespace TarnEngine;

/// <summary>RIFF WAVE: PCM 8, 16, 24 and 32 bits, and 32-bit float.</summary>
internal static class WavDecoder
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    public static AudioClip? Decode(string name, ReadOnlySpan<byte> b, out string error)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return null;
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        var fmtSeen = false;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            var body = pos + 8;
            // Past this check the body lies inside the buffer, so the casts of size to int below
            // cannot overflow.
            if (size > (uint)(b.Length - body))
            {
                // A data chunk cut short keeps what is there; any other damaged chunk fails.
                if (!id.SequenceEqual("data"u8))
                    break;
                size = (uint)(b.Length - body);
            }
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // The extensible form keeps the actual format code in the first two bytes of its
                // sub-format field, at offset 24.
                if (format == FormatExtensible && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                fmtSeen = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!fmtSeen)
                    break;
                return Samples(name, b.Slice(body, (int)size), format, channels, rate, bits, out error);
            }
            // Chunks are padded to an even length: a 5-byte body moves pos by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        error = fmtSeen ? "no data chunk" : "no fmt chunk";
        return null;
    }

    private static AudioClip? Samples(string name, ReadOnlySpan<byte> data, int format, int channels, int rate, int bits, out string error)
    {
        if (channels <= 0 || rate <= 0)
        {
            error = $"bad channel count {channels} or rate {rate}";
            return null;
        }
        var bytesPer = bits / 8;
        // Also keeps bytesPer from being zero in the division below.
        var ok = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!ok)
        {
            error = $"unsupported sample format {format} with {bits} bits";
            return null;
        }
        // An incomplete last frame is dropped: 10 bytes of 16-bit stereo give 2 frames.
        var frames = data.Length / (bytesPer * channels);
        var result = new float[frames * channels];
        for (var i = 0; i < result.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // Integers scale to -1..1, and floats pass unchanged. 8-bit samples are unsigned with
            // silence at 128; for 24 bits, shifting left then right by 8 extends the sign, so FF
            // FF FF becomes -1.
            result[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        error = "";
        return AudioClip.FromDecoded(name, result, channels, rate);
    }
}
