using System.IO.Compression;
using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// A parsed, validated bundle file held in memory. Thread-safe for reading payloads, so asynchronous
/// opens and loads can parse off the main thread.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly ZipArchive zip;
    private readonly Dictionary<string, int> byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> byPath = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly byte[] bytes;
    // Asset index to where its stored payload lies in the bundle bytes; the others are read through the archive.
    private readonly Dictionary<int, (int Offset, int Length, uint Crc)> inPlace;

    private BundleArchive(ZipArchive zip, BundleIndex index, byte[] bytes, Dictionary<int, (int, int, uint)> inPlace)
    {
        this.zip = zip;
        this.bytes = bytes;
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

    /// <summary>Parses bundle bytes. On failure returns null and a reason naming what is wrong.</summary>
    public static BundleArchive? Open(byte[] bytes, out string error)
    {
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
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
            var stored = StoredEntries.Find(bytes);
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
            return new BundleArchive(zip, index, bytes, inPlace);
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
    /// One payload, checking its CRC: a stored one in place within the bundle's bytes (valid while the archive
    /// is open; the bytes never change), a compressed one copied out. Null with a reason when it is damaged.
    /// </summary>
    public ReadOnlyMemory<byte>? ReadMemory(int assetIndex, out string error)
    {
        if (!inPlace.TryGetValue(assetIndex, out var place))
        {
            // Not a conditional: its null would convert through the array to an empty payload, not to none.
            var copied = Read(assetIndex, out error);
            if (copied is null)
                return null;
            return copied;
        }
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

    public void Dispose() => zip.Dispose();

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
