/*
 * Identifies content by its MD5 digest, kept as two 64-bit halves so that equality and hashing
 * work on plain integers. Compute fills the halves, ToString writes them as text, and Parse turns
 * that text back into an equal value.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace TarnEngine;

/// <summary>A 128-bit content hash, written as 32 lower-case hexadecimal digits.</summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    private readonly ulong hi;
    private readonly ulong lo;

    public Hash128(ulong hi, ulong lo)
    {
        this.hi = hi;
        this.lo = lo;
    }

    /// <summary>False for the all-zero hash, which stands for "no hash".</summary>
    public bool isValid => hi != 0 || lo != 0;

    /// <summary>The MD5 of the bytes.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(data, digest);
        // Big-endian reads put digest byte 0 in the top bits of hi, so ToString prints the bytes
        // in digest order.
        return new Hash128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));
    }

    /// <summary>Reads 32 hexadecimal digits; anything else gives the all-zero hash.</summary>
    public static Hash128 Parse(string? text)
    {
        // The length test runs first because AsSpan(0, 16) would throw on shorter text. Upper-case
        // digits parse too; signs, spaces and a 0x prefix do not.
        if (text is null || text.Length != 32
            || !ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var h)
            || !ulong.TryParse(text.AsSpan(16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var l))
            return default;
        return new Hash128(h, l);
    }

    /// <summary>
    /// The x16 format pads with zeros, so hi = 1 gives 0000000000000001; unpadded text would fail
    /// Parse's length test.
    /// </summary>
    public override string ToString() => hi.ToString("x16", CultureInfo.InvariantCulture) + lo.ToString("x16", CultureInfo.InvariantCulture);
    public bool Equals(Hash128 other) => hi == other.hi && lo == other.lo;
    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(hi, lo);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
