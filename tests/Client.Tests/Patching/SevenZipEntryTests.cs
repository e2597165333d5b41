/*
 * Tests unpacking one named entry from a 7z archive into a file, for hostile, ordinary and
 * cancelled input. Each test builds a real archive with the installed 7z command through Archive,
 * and the hostile case then has SetDictionary alter the header. A changed header needs both
 * checksums made anew, or the archive would be bad for a reason other than the one tested.
 * Everything lands in one temporary folder per test, which Dispose deletes.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using VeskFramework;

namespace Tarn.Client.Tests.Startup;

/// <summary>Unpacking a patch archive whose header or size comes from a hostile server.</summary>
[Collection(Tarn.Client.Tests.Startup.StartupCollection.Name)]
public sealed class SevenZipEntryTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarn-7z-entry-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// By the LZMA2 rule, property 40 means 4 GiB less one byte, and 36 means 2 &lt;&lt; (36/2 +
    /// 11), which is 1 GiB. LZMA stores the size itself, so its first row asks for 1.5 GiB.
    /// </summary>
    public static TheoryData<string, uint> HugeWindows => new()
    {
        // coder, dictionary announced (LZMA2: the property byte)
        { "LZMA", 0x6000_0000 },
        { "LZMA", uint.MaxValue },
        { "LZMA2", 40 },
        { "LZMA2", 36 },
    };

    [Theory]
    [MemberData(nameof(HugeWindows))]
    public void A_header_asking_for_a_huge_window_is_refused_as_a_bad_archive(string coder, uint dictionary)
    {
        var bytes = new byte[200_000];
        new Random(7).NextBytes(bytes);
        var archive = Archive(coder, ("a.k", bytes));
        SetDictionary(archive, coder, dictionary);

        var error = Assert.Throws<InvalidDataException>(() => SevenZipEntry.Extract(archive, "a.k", Out, bytes.Length));
        // The message is checked too, because a wrong checksum or broken data could also count as
        // a bad archive.
        Assert.Contains("dictionary", error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Out));
    }

    [Fact]
    public void Archives_as_the_tools_make_them_pass_the_header_check_packed_header_included()
    {
        var files = Enumerable.Range(0, 40).Select(i => ($"f{i:00}.txt", System.Text.Encoding.UTF8.GetBytes($"file {i} of the patch, some text to pack\n"))).ToArray();
        var packedHeader = Archive("LZMA2", files);
        var raw = File.ReadAllBytes(packedHeader);
        // The 8 bytes at 12 hold the header's offset, counted from the end of the 32-byte start
        // header. Its first byte is 0x17 for a packed header and 0x01 for a plain one, so this
        // proves that the packed path is under test.
        Assert.Equal(0x17, raw[32 + (int)BinaryPrimitives.ReadUInt64LittleEndian(raw.AsSpan(12))]);
        // The entry is 40 bytes long and the size passed is 100, so a larger size than the real
        // one is accepted. The result is the MD5 of the unpacked bytes.
        Assert.Equal(StartupHarness.Md5(files[17].Item2), SevenZipEntry.Extract(packedHeader, "f17.txt", Out, 100));
        Assert.Equal(files[17].Item2, File.ReadAllBytes(Out));

        var lzma = Archive("LZMA", ("a.k", StartupHarness.A2));
        Assert.Equal(StartupHarness.Md5(StartupHarness.A2), SevenZipEntry.Extract(lzma, "a.k", Out, StartupHarness.A2.Length));
    }

    [Fact]
    public void An_unpacking_given_up_stops_at_its_next_read()
    {
        var archive = Archive("LZMA2", ("a.k", new byte[64 << 20]));
        var checks = 0;

        // The callback answers true from its 51st call on, so the unpacking is under way when it
        // is told to stop.
        Assert.Throws<OperationCanceledException>(() => SevenZipEntry.Extract(archive, "a.k", Out, 64 << 20, () => ++checks > 50));
        Assert.False(File.Exists(Out) && new FileInfo(Out).Length >= 64 << 20);
    }

    private string Out => Path.Combine(folder, "out.dl~");

    // Made by the 7z command with its header left unpacked when it is a single file, so a test can edit it.
    private string Archive(string coder, params (string Name, byte[] Bytes)[] files)
    {
        var work = Directory.CreateTempSubdirectory("tarn-7z-src-").FullName;
        try
        {
            foreach (var (name, bytes) in files)
                File.WriteAllBytes(Path.Combine(work, name), bytes);
            var tool = File.Exists("/usr/bin/7zz") ? "7zz" : "7z";
            var args = new List<string> { "a", "-bd", "-y", "-m0=" + coder, "x.7z" };
            // Index 3 puts the switch ahead of the archive name. SetDictionary depends on it,
            // since it searches the header for plain bytes.
            if (files.Length == 1)
                args.Insert(3, "-mhc=off");
            var start = new ProcessStartInfo(tool, [.. args, .. files.Select(f => f.Name)]) { WorkingDirectory = work, RedirectStandardOutput = true };
            using var process = Process.Start(start)!;
            // Output is drained before the wait, as a full pipe would block the tool and
            // WaitForExit would then never return.
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
            var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".7z");
            File.Move(Path.Combine(work, "x.7z"), path);
            return path;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    // Rewrites the first coder's dictionary in the unpacked header and the two checksums over it.
    private static void SetDictionary(string path, string coder, uint dictionary)
    {
        // Works only on a single-file archive from Archive, whose header is plain.
        var raw = File.ReadAllBytes(path);
        var header = raw.AsSpan(32 + (int)BinaryPrimitives.ReadUInt64LittleEndian(raw.AsSpan(12)), (int)BinaryPrimitives.ReadUInt64LittleEndian(raw.AsSpan(20)));
        Assert.Equal(0x01, header[0]);
        if (coder == "LZMA")
        {
            var at = header.IndexOf((ReadOnlySpan<byte>)[0x23, 0x03, 0x01, 0x01, 0x05]);
            // Five matched bytes and one property byte come before the four-byte dictionary, hence
            // at + 6.
            BinaryPrimitives.WriteUInt32LittleEndian(header[(at + 6)..], dictionary);
        }
        else
        {
            var at = header.IndexOf((ReadOnlySpan<byte>)[0x21, 0x21, 0x01]);
            header[at + 3] = (byte)dictionary;
        }
        // The order matters: this checksum is stored at 28, inside the bytes 12 to 31 that the
        // next one covers.
        BinaryPrimitives.WriteUInt32LittleEndian(raw.AsSpan(28), Crc32(header));
        BinaryPrimitives.WriteUInt32LittleEndian(raw.AsSpan(8), Crc32(raw.AsSpan(12, 20)));
        File.WriteAllBytes(path, raw);
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = uint.MaxValue;
        foreach (var b in bytes)
        {
            crc ^= b;
            // The subtraction gives all ones when the low bit is set and zero otherwise, so the
            // polynomial is applied only for a set bit.
            for (var k = 0; k < 8; k++)
                crc = (crc >> 1) ^ (0xEDB8_8320u & (0u - (crc & 1)));
        }
        return ~crc;
    }
}
