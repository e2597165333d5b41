using System.Buffers.Binary;
using System.Text;

namespace TarnEngine;

/// <summary>
/// Where the uncompressed ("stored") entries of a zip held in memory lie, found from its central directory,
/// so their payloads are read in place instead of copied out through the archive reader. Entries it cannot
/// place exactly (compressed, zip64, inconsistent headers) are left out and read the ordinary way.
/// </summary>
internal static class StoredEntries
{
    private const uint EndSignature = 0x06054b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;

    /// <summary>Entry name to its data's offset, length and recorded CRC; empty when the directory is not found.</summary>
    public static Dictionary<string, (int Offset, int Length, uint Crc)> Find(ReadOnlySpan<byte> zip)
    {
        var found = new Dictionary<string, (int, int, uint)>(StringComparer.Ordinal);
        var end = FindEnd(zip);
        if (end < 0)
            return found;
        var count = BinaryPrimitives.ReadUInt16LittleEndian(zip[(end + 10)..]);
        var p = (long)BinaryPrimitives.ReadUInt32LittleEndian(zip[(end + 16)..]);
        for (var i = 0; i < count; i++)
        {
            if (p + 46 > zip.Length || BinaryPrimitives.ReadUInt32LittleEndian(zip[(int)p..]) != CentralSignature)
                return found;
            var c = zip[(int)p..];
            var method = BinaryPrimitives.ReadUInt16LittleEndian(c[10..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(c[16..]);
            var packed = BinaryPrimitives.ReadUInt32LittleEndian(c[20..]);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(c[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(c[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(c[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(c[32..]);
            var local = (long)BinaryPrimitives.ReadUInt32LittleEndian(c[42..]);
            if (46 + nameLength > c.Length)
                return found;
            var name = Encoding.UTF8.GetString(c.Slice(46, nameLength));
            p += 46 + nameLength + extraLength + commentLength;
            // What the archive reader would refuse (another disk, encryption, a local header that disagrees) is left to it.
            var disk = BinaryPrimitives.ReadUInt16LittleEndian(c[34..]);
            var flags = BinaryPrimitives.ReadUInt16LittleEndian(c[8..]);
            if (method != 0 || packed != size || size == uint.MaxValue || disk != 0 || (flags & 1) != 0 || local + 30 > zip.Length
                || BinaryPrimitives.ReadUInt32LittleEndian(zip[(int)local..]) != LocalSignature
                || BinaryPrimitives.ReadUInt16LittleEndian(zip[(int)(local + 8)..]) != 0
                || (BinaryPrimitives.ReadUInt16LittleEndian(zip[(int)(local + 6)..]) & 1) != 0)
                continue;
            var data = local + 30 + BinaryPrimitives.ReadUInt16LittleEndian(zip[(int)(local + 26)..])
                + BinaryPrimitives.ReadUInt16LittleEndian(zip[(int)(local + 28)..]);
            if (data + size <= zip.Length)
                found.TryAdd(name, ((int)data, (int)size, crc));
        }
        return found;
    }

    // The end record is the last 22 bytes unless the archive has a comment, which bundles never have; a longer
    // search still finds one up to the largest comment zip allows.
    private static int FindEnd(ReadOnlySpan<byte> zip)
    {
        for (var i = zip.Length - 22; i >= 0 && i >= zip.Length - 22 - ushort.MaxValue; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip[i..]) == EndSignature)
                return i;
        }
        return -1;
    }
}
