namespace TarnEngine;

/// <summary>
/// The zip CRC-32 (polynomial 0xEDB88320). The archive reader does not check it for stored entries,
/// and stored entries are the large ones (textures, sounds), so it runs over every payload read: the
/// library's form folds 16 bytes a step with carry-less multiplies where the processor has them.
/// </summary>
internal static class Crc32
{
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
