using System.Buffers;
using System.IO.Compression;
using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// A parsed, validated bundle file held in memory. Thread-safe for reading payloads, so asynchronous
/// opens and loads can parse off the main thread. A bundle read from a file holds its bytes in a pooled
/// array, given back when the archive is disposed: nothing read from it may keep a view of those bytes
/// (see <see cref="ReadMemory"/>).
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly ZipArchive zip;
    private readonly Dictionary<string, int> byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> byPath = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly byte[] bytes;
    // Set while the bytes are a pooled array this archive gives back on disposal.
    private bool pooled;
    // Asset index to where its stored payload lies in the bundle bytes; the others are read through the archive.
    private readonly Dictionary<int, (int Offset, int Length, uint Crc)> inPlace;

    private BundleArchive(ZipArchive zip, BundleIndex index, byte[] bytes, bool pooled, Dictionary<int, (int, int, uint)> inPlace)
    {
        this.zip = zip;
        this.bytes = bytes;
        this.pooled = pooled;
        this.inPlace = inPlace;
        Index = index;
        // Exact paths first, then the looser forms; the first asset (in path order) to claim a name keeps it.
        for (var i = 0; i < index.Assets.Count; i++)
        {
            byPath.TryAdd(index.Assets[i].Path, i);
            byName.TryAdd(index.Assets[i].Path, i);
        }
        for (var i = 0; i < index.Assets.Count; i++)
            byName.TryAdd(WithoutExtension(index.Assets[i].Path), i);
        for (var i = 0; i < index.Assets.Count; i++)
            byName.TryAdd(FileName(index.Assets[i].Path), i);
        for (var i = 0; i < index.Assets.Count; i++)
            byName.TryAdd(WithoutExtension(FileName(index.Assets[i].Path)), i);
        for (var i = 0; i < index.Assets.Count; i++)
            byName.TryAdd(AssetFactory.Stem(index.Assets[i].Path), i);
    }

    public BundleIndex Index { get; }

    /// <summary>Parses bundle bytes, which must not change while the archive is open. On failure returns null and a reason naming what is wrong.</summary>
    public static BundleArchive? Open(byte[] bytes, out string error) => Open(bytes, bytes.Length, pooled: false, out error);

    /// <summary>
    /// Reads and parses a bundle file. Null with a reason when it cannot be read, and with <paramref name="damaged"/>
    /// set when it was read but does not parse.
    /// </summary>
    public static BundleArchive? ReadFile(string path, out string error, out bool damaged)
    {
        damaged = false;
        byte[]? bytes = null;
        int length;
        var pooled = false;
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var size = RandomAccess.GetLength(file);
            if (size is > 0 and <= int.MaxValue)
            {
                // A fresh array this large costs a page fault on every page it spans, more than the read itself;
                // a pooled one of a closed bundle has its pages already.
                length = (int)size;
                bytes = ArrayPool<byte>.Shared.Rent(length);
                pooled = true;
                for (var done = 0; done < length;)
                {
                    var n = RandomAccess.Read(file, bytes.AsSpan(done, length - done), done);
                    if (n == 0)
                        throw new EndOfStreamException("the file ended while it was read");
                    done += n;
                }
            }
            else
            {
                // No size to go by (or too large for an array): the plain read decides.
                bytes = File.ReadAllBytes(path);
                length = bytes.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (pooled)
                ArrayPool<byte>.Shared.Return(bytes!);
            error = "it cannot be read (" + e.Message + ")";
            return null;
        }
        var archive = Open(bytes, length, pooled, out error);
        damaged = archive is null;
        return archive;
    }

    // Takes over a pooled array: gives it back when the bytes do not parse.
    private static BundleArchive? Open(byte[] bytes, int length, bool pooled, out string error)
    {
        var archive = Parse(bytes, length, pooled, out error);
        if (archive is null && pooled)
            ArrayPool<byte>.Shared.Return(bytes);
        return archive;
    }

    private static BundleArchive? Parse(byte[] bytes, int length, bool pooled, out string error)
    {
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, 0, length, writable: false), ZipArchiveMode.Read);
            var indexEntry = zip.GetEntry(BundleFormat.IndexEntry);
            if (indexEntry is null)
            {
                error = "it has no bundle index";
                zip.Dispose();
                return null;
            }
            BundleIndex? index;
            using (var s = indexEntry.Open())
                index = JsonSerializer.Deserialize<BundleIndex>(s, BundleFormat.Json);
            if (index is null || index.Format != BundleFormat.Version)
            {
                error = $"unsupported bundle format {index?.Format}";
                zip.Dispose();
                return null;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var stored = StoredEntries.Find(bytes.AsSpan(0, length));
            var inPlace = new Dictionary<int, (int, int, uint)>();
            for (var i = 0; i < index.Assets.Count; i++)
            {
                var a = index.Assets[i];
                var entry = zip.GetEntry(a.Entry);
                if (entry is null || entry.Length != a.Size || !seen.Add(a.Path) || string.IsNullOrEmpty(a.Path))
                {
                    error = $"the entry of asset '{a.Path}' is missing or damaged";
                    zip.Dispose();
                    return null;
                }
                // Only where the directory read here agrees with the archive reader's.
                if (stored.TryGetValue(a.Entry, out var place) && place.Length == a.Size && place.Crc == entry.Crc32)
                    inPlace[i] = place;
            }
            error = "";
            return new BundleArchive(zip, index, bytes, pooled, inPlace);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or NotSupportedException or ArgumentException)
        {
            zip?.Dispose();
            error = "it is truncated or corrupt (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>The index position of the asset a name refers to, or -1.</summary>
    public int Find(string name)
    {
        var key = name.Replace('\\', '/').TrimStart('/');
        return byName.TryGetValue(key, out var i) ? i : -1;
    }

    /// <summary>The index position of the asset with exactly this path, or -1.</summary>
    public int FindPath(string path) => byPath.TryGetValue(path, out var i) ? i : -1;

    /// <summary>
    /// One payload, checking its CRC: a stored one in place within the bundle's bytes (<paramref name="borrowed"/>:
    /// valid only while the archive is open, since a pooled array goes to another bundle afterwards), a compressed
    /// one copied out into an array of its own. Null with a reason when it is damaged.
    /// </summary>
    public ReadOnlyMemory<byte>? ReadMemory(int assetIndex, out bool borrowed, out string error)
    {
        borrowed = false;
        if (!inPlace.TryGetValue(assetIndex, out var place))
        {
            // Not a conditional: its null would convert through the array to an empty payload, not to none.
            var copied = Read(assetIndex, out error);
            if (copied is null)
                return null;
            return copied;
        }
        borrowed = true;
        var data = new ReadOnlyMemory<byte>(bytes, place.Offset, place.Length);
        if (Crc32.Compute(data.Span) != place.Crc)
        {
            error = $"asset '{Index.Assets[assetIndex].Path}' is corrupt (checksum mismatch)";
            return null;
        }
        error = "";
        return data;
    }

    /// <summary>Reads one payload, checking its CRC. Returns null with a reason when it is damaged.</summary>
    public byte[]? Read(int assetIndex, out string error)
    {
        var a = Index.Assets[assetIndex];
        try
        {
            lock (gate)
            {
                var entry = zip.GetEntry(a.Entry)!;
                // ReadExactly fills every byte, so the array need not be zeroed first.
                var data = GC.AllocateUninitializedArray<byte>(checked((int)a.Size));
                using var s = entry.Open();
                s.ReadExactly(data);
                if (s.ReadByte() != -1)
                    throw new InvalidDataException("the payload is longer than recorded");
                if (Crc32.Compute(data) != entry.Crc32)
                    throw new InvalidDataException("checksum mismatch");
                error = "";
                return data;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or EndOfStreamException)
        {
            error = $"asset '{a.Path}' is corrupt ({e.Message})";
            return null;
        }
    }

    /// <summary>Closes the archive and gives a pooled array back; nothing may read its payloads afterwards.</summary>
    public void Dispose()
    {
        zip.Dispose();
        if (pooled)
        {
            pooled = false;
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    internal static string FileName(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    internal static string WithoutExtension(string path)
    {
        var dot = path.LastIndexOf('.');
        var slash = path.LastIndexOf('/');
        return dot > slash + 1 ? path[..dot] : path;
    }
}
