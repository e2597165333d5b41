/*
 * Parses just enough of a 7z header to learn each coder's window before any file data is decoded.
 * Check reads the fixed start header, loads the header it points to, and loops: a packed header
 * goes through Streams and Unpack and is examined again, a plain one goes to MainHeader. Streams
 * hands each folder to Folder, which measures coders with Dictionary and throws on one above the
 * limit. The parsing methods share a byte array and a cursor, at, which each moves past what it
 * read, so their calls must follow the order of the format.
 */
using System.Buffers.Binary;
using SharpCompress.Compressors.LZMA;

namespace VeskFramework;

/// <summary>
/// Reads a 7z archive's own description of its coders before the archive library sees it, and refuses
/// one whose decoder would be told to keep a larger window than <see cref="MaxDictionary"/>: the
/// library grows its window up to what the header announces, so a header from the network would
/// choose how much memory each download may take. A packed header is unpacked here, within
/// <see cref="MaxHeaderBytes"/>, to read the coders it describes. May be called from any thread.
/// </summary>
internal static class SevenZipLimits
{
    /// <summary>The dictionary of the strongest preset of the common 7z tools.</summary>
    public const long MaxDictionary = 64 << 20;

    /// <summary>
    /// Caps two sizes separately: the header as stored, in Check, and a packed header once
    /// unpacked, in Unpack. Both are tested before the array is allocated.
    /// </summary>
    public const int MaxHeaderBytes = 16 << 20;

    private const int StartHeaderSize = 32;
    private const int MaxHeaderNesting = 4;
    private static ReadOnlySpan<byte> Lzma => [0x03, 0x01, 0x01];
    private static ReadOnlySpan<byte> Ppmd => [0x03, 0x04, 0x01];
    private static ReadOnlySpan<byte> Lzma2 => [0x21];
    private static ReadOnlySpan<byte> Signature => [(byte)'7', (byte)'z', 0xBC, 0xAF, 0x27, 0x1C];

    /// <summary>Throws <see cref="InvalidDataException"/> for an archive this check cannot read or that asks for too much.</summary>
    public static void Check(Stream archive)
    {
        // The stream must be seekable, and its position is not restored: a caller that goes on to
        // read the archive has to seek first.
        Span<byte> start = stackalloc byte[StartHeaderSize];
        archive.Position = 0;
        archive.ReadExactly(start);
        if (!start[..6].SequenceEqual(Signature))
            throw Bad("it is not a 7z archive");
        // The offset counts from the end of the 32-byte start header, not from the start of the
        // file, hence StartHeaderSize in the sums below.
        var offset = BinaryPrimitives.ReadUInt64LittleEndian(start[12..]);
        var size = BinaryPrimitives.ReadUInt64LittleEndian(start[20..]);
        // A zero size means there is no header, so there are no coders to measure.
        if (size == 0)
            return;
        // The order matters: size and offset are each bounded before they are added, so the
        // unsigned sum cannot wrap round to a small number and pass.
        if (size > MaxHeaderBytes || offset > (ulong)archive.Length || StartHeaderSize + offset + size > (ulong)archive.Length)
            throw Bad("its header lies outside the file or is too large");
        var header = new byte[size];
        archive.Position = StartHeaderSize + (long)offset;
        archive.ReadExactly(header);
        // Up to four unpackings are allowed. After the fourth, a plain header is still accepted
        // but another packed one is refused, so the loop cannot run on for as long as an archive
        // nests headers.
        for (var nesting = 0; ; nesting++)
        {
            var at = 0;
            var id = Byte(header, ref at);
            if (id == 0x01)
            {
                MainHeader(header, ref at);
                return;
            }
            if (id != 0x17 || nesting == MaxHeaderNesting)
                throw Bad("its header is of an unknown kind");
            // Streams runs first as the argument, so the window of the header's own coder is
            // checked before Unpack starts a decoder with it.
            header = Unpack(archive, Streams(header, ref at));
        }
    }

    private static void MainHeader(byte[] h, ref int at)
    {
        while (true)
        {
            switch (Byte(h, ref at))
            {
                case 0x00:
                    return;
                case 0x02:
                    // Archive properties: a type and a sized value each, up to a zero type.
                    while (Byte(h, ref at) != 0)
                        Skip(h, ref at, Number(h, ref at));
                    break;
                case 0x03:
                    // The result is dropped here and for the main streams: these calls are made
                    // for the coder checks and to move the cursor.
                    Streams(h, ref at);
                    break;
                case 0x04:
                    // The main streams come last of what the decoders depend on; the file names follow.
                    Streams(h, ref at);
                    return;
                default:
                    throw Bad("its header has an unknown part");
            }
        }
    }

    // Reads a streams part, checking every coder; returns the first folder's input, for a packed header.
    private static (long Position, long PackedSize, byte[] Properties, bool Lzma2, long UnpackedSize) Streams(byte[] h, ref int at)
    {
        long packPosition = 0;
        var packSizes = new List<long>();
        byte[]? firstProperties = null;
        var firstLzma2 = false;
        var firstSingleCoder = false;
        // Stays -1 when no folder gives a size, which Unpack refuses.
        long firstUnpacked = -1;
        while (true)
        {
            var id = Byte(h, ref at);
            if (id is 0x00 or 0x08)
                break;
            if (id == 0x06)
            {
                packPosition = Number(h, ref at);
                var count = Count(h, ref at);
                while (true)
                {
                    var part = Byte(h, ref at);
                    if (part == 0x00)
                        break;
                    if (part == 0x09)
                    {
                        // A number takes at least one byte, so a false count runs into the end of
                        // the header and throws before the list can outgrow it.
                        for (var i = 0; i < count; i++)
                            packSizes.Add(Number(h, ref at));
                    }
                    else if (part == 0x0A)
                    {
                        Digests(h, ref at, count);
                    }
                    else
                    {
                        throw Bad("its pack information has an unknown part");
                    }
                }
            }
            else if (id == 0x07)
            {
                if (Byte(h, ref at) != 0x0B)
                    throw Bad("its folders are missing");
                var folders = Count(h, ref at);
                if (Byte(h, ref at) != 0)
                    throw Bad("its folders are stored elsewhere");
                // The sizes come only after the last folder, one for each output stream, so the
                // number of outputs per folder has to be kept until then.
                var outputs = new int[folders];
                for (var f = 0; f < folders; f++)
                {
                    outputs[f] = Folder(h, ref at, out var properties, out var lzma2, out var single);
                    if (f == 0)
                    {
                        firstProperties = properties;
                        firstLzma2 = lzma2;
                        firstSingleCoder = single;
                    }
                }
                if (Byte(h, ref at) != 0x0C)
                    throw Bad("its unpacked sizes are missing");
                for (var f = 0; f < folders; f++)
                {
                    for (var o = 0; o < outputs[f]; o++)
                    {
                        var unpacked = Number(h, ref at);
                        if (f == 0 && o == 0)
                            firstUnpacked = unpacked;
                    }
                }
                var next = Byte(h, ref at);
                if (next == 0x0A)
                {
                    Digests(h, ref at, folders);
                    next = Byte(h, ref at);
                }
                if (next != 0x00)
                    throw Bad("its unpack information has an unknown part");
            }
            else
            {
                throw Bad("its streams have an unknown part");
            }
        }
        // Unpack runs a single decoder, so only a one-coder first folder with captured properties
        // and a pack size will do. The position -1 marks any other case: harmless for a main
        // header, refused by Unpack for a packed one.
        return firstSingleCoder && firstProperties is not null && packSizes.Count > 0
            ? (StartHeaderSize + packPosition, packSizes[0], firstProperties, firstLzma2, firstUnpacked)
            : (-1, 0, [], false, -1);
    }

    // One folder: its coders are checked; returns its number of output streams.
    private static int Folder(byte[] h, ref int at, out byte[]? lzmaProperties, out bool lzma2, out bool singleCoder)
    {
        lzmaProperties = null;
        lzma2 = false;
        var coders = Count(h, ref at);
        singleCoder = coders == 1;
        long inputs = 0, outputs = 0;
        for (var c = 0; c < coders; c++)
        {
            // The low four bits give the length of the method id, 0x10 says that stream counts
            // follow and 0x20 that properties follow. For example, 0x23 means a three-byte id with
            // properties and the default of one input and one output.
            var flags = Byte(h, ref at);
            if ((flags & 0x80) != 0)
                throw Bad("it names alternative coders");
            var method = Slice(h, ref at, flags & 0x0F);
            long coderInputs = 1, coderOutputs = 1;
            if ((flags & 0x10) != 0)
            {
                coderInputs = Count(h, ref at);
                coderOutputs = Count(h, ref at);
            }
            inputs += coderInputs;
            outputs += coderOutputs;
            // The cursor is passed by reference, so Count has already moved it past the length
            // when Slice starts to read.
            var properties = (flags & 0x20) != 0 ? Slice(h, ref at, Count(h, ref at)) : [];
            var dictionary = Dictionary(method, properties);
            if (dictionary > MaxDictionary)
                throw Bad($"its coder asks for a {dictionary}-byte dictionary, more than the {MaxDictionary} allowed");
            if (c == 0 && dictionary >= 0)
            {
                lzmaProperties = properties;
                // A window of zero or more comes only from the three known ids, and of those only
                // LZMA2's is one byte long.
                lzma2 = method.Length == 1;
            }
        }
        if (outputs == 0 || inputs < outputs - 1)
            throw Bad("its folder's streams do not add up");
        // All outputs but one feed another coder, and each such link is a pair of numbers, read
        // only to move past it. With 7 inputs and 4 outputs there are 3 pairs, which leaves 7 - 3
        // = 4 packed streams.
        for (var pair = 0; pair < outputs - 1; pair++)
        {
            Number(h, ref at);
            Number(h, ref at);
        }
        var packedStreams = inputs - (outputs - 1);
        // The indexes of the packed streams are listed only when there are several; reading one
        // for a single stream would put the cursor out of step.
        if (packedStreams > 1)
        {
            for (var i = 0; i < packedStreams; i++)
                Number(h, ref at);
        }
        // The cast fits: each of the outputs - 1 pairs took at least two bytes of a header that is
        // at most 16 MiB.
        return (int)outputs;
    }

    // The window a coder's properties ask for; -1 for a coder that keeps none.
    private static long Dictionary(ReadOnlySpan<byte> method, ReadOnlySpan<byte> properties)
    {
        if (method.SequenceEqual(Lzma) || method.SequenceEqual(Ppmd))
        {
            // LZMA, and PPMd's model memory: a byte of settings, then the size.
            if (properties.Length < 5)
                throw Bad("its coder's properties are too short");
            // Little-endian: the properties 5D 00 00 00 04 give 0x04000000, or 64 MiB, which is
            // exactly the limit and passes.
            return BinaryPrimitives.ReadUInt32LittleEndian(properties[1..]);
        }
        if (method.SequenceEqual(Lzma2))
        {
            if (properties.Length < 1 || properties[0] > 40)
                throw Bad("its coder's properties are invalid");
            // Sizes alternate between 2 and 3 times a power of two. Property 28 gives 2 << 25, or
            // 64 MiB, and passes; 29 gives 3 << 25, or 96 MiB, and is refused. 40 is the special
            // case of 4 GiB less one byte.
            return properties[0] == 40 ? uint.MaxValue : (2L | (properties[0] & 1L)) << (properties[0] / 2 + 11);
        }
        return -1;
    }

    /// <summary>
    /// Decodes a packed header into an array of exactly the announced size. The archive must stay
    /// open afterwards, since Check may have to read a further packed header from it.
    /// </summary>
    private static byte[] Unpack(Stream archive, (long Position, long PackedSize, byte[] Properties, bool Lzma2, long UnpackedSize) packed)
    {
        // The packed size is compared with what remains after the position, because adding two
        // numbers taken from the header could overflow.
        if (packed.Position < 0 || packed.UnpackedSize is < 0 or > MaxHeaderBytes || packed.PackedSize < 0
            || packed.Position > archive.Length || packed.PackedSize > archive.Length - packed.Position)
            throw Bad("its packed header cannot be read");
        archive.Position = packed.Position;
        var header = new byte[packed.UnpackedSize];
        // Decoder failures of other types become InvalidDataException, so callers see damage as
        // one kind of error; running out of memory is passed on as it is.
        try
        {
            using var lzma = LzmaStream.Create(packed.Properties, archive, packed.PackedSize, packed.UnpackedSize, null, packed.Lzma2, true);
            lzma.ReadExactly(header);
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            throw Bad("its packed header is damaged (" + e.Message + ")");
        }
        return header;
    }

    /// <summary>
    /// Moves past the checksums without comparing them. A zero first byte means a bitmap follows,
    /// highest bit first: for 10 items it takes 2 bytes, and FF 40 marks 9 as present, so 36 bytes
    /// are skipped.
    /// </summary>
    private static void Digests(byte[] h, ref int at, int count)
    {
        var defined = count;
        if (Byte(h, ref at) == 0)
        {
            var bits = Slice(h, ref at, (count + 7) / 8);
            defined = 0;
            for (var i = 0; i < count; i++)
                defined += (bits[i / 8] >> (7 - (i % 8))) & 1;
        }
        Skip(h, ref at, 4L * defined);
    }

    private static byte Byte(byte[] h, ref int at) => at < h.Length ? h[at++] : throw Bad("its header ends early");

    /// <summary>
    /// Returns a copy. Skip checks the length first, so a false one throws before anything is
    /// allocated.
    /// </summary>
    private static byte[] Slice(byte[] h, ref int at, long length)
    {
        var start = at;
        Skip(h, ref at, length);
        return h[start..at];
    }

    private static void Skip(byte[] h, ref int at, long length)
    {
        // Comparing with the bytes left, rather than adding to the cursor, avoids overflow and
        // also ensures that the cast below fits.
        if (length < 0 || length > h.Length - at)
            throw Bad("its header ends early");
        at += (int)length;
    }

    // A count of things the header then lists: never more than the header could hold.
    private static int Count(byte[] h, ref int at)
    {
        var n = Number(h, ref at);
        return n <= h.Length ? (int)n : throw Bad("its header counts more than it holds");
    }

    // The format's variable-length number: the leading one bits of the first byte count the bytes that follow.
    private static long Number(byte[] h, ref int at)
    {
        // For example, 81 02 has one leading one bit, so one byte follows as the low part and the
        // rest of the first byte goes above it: 2 + (1 << 8) = 258. FF takes all eight following
        // bytes.
        var first = Byte(h, ref at);
        ulong value = 0;
        var mask = 0x80;
        for (var i = 0; i < 8; i++)
        {
            if ((first & mask) == 0)
            {
                value |= (ulong)(first & (mask - 1)) << (8 * i);
                break;
            }
            value |= (ulong)Byte(h, ref at) << (8 * i);
            mask >>= 1;
        }
        return value <= long.MaxValue ? (long)value : throw Bad("its header holds a number out of range");
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, which lets it stand in conditional
    /// expressions.
    /// </summary>
    private static InvalidDataException Bad(string why) => new("the archive is damaged or not allowed: " + why);
}
