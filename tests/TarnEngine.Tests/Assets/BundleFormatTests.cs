/*
 * Pins down the bundle file format beneath the asset layer: AssetBundleWriter turns paths and
 * bytes into an archive, and BundleArchive opens it, finds entries and reads their payloads. Most
 * tests write the small Sample bundle to memory, open it and compare, or damage the bytes first.
 * Archive failures are reported through a null result and an error text, while misuse of the
 * writer and malformed JSON references throw. The rules for asset kinds and reference extraction
 * are tested here as well, without a bundle.
 */
using System.Text;

namespace TarnEngine.Tests.Assets;

public class BundleFormatTests
{
    private static byte[] Write(AssetBundleWriter w)
    {
        using var ms = new MemoryStream();
        w.Write(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Four entries chosen for the tests below: one path with capitals, two files sharing the stem
    /// "logo", a PNG payload too short to gain from compression, and a text of 4000 equal
    /// characters that compresses well.
    /// </summary>
    private static AssetBundleWriter Sample(bool reversed = false)
    {
        var w = new AssetBundleWriter("ui/login.k");
        var items = new (string, byte[])[]
        {
            ("UI/Login/LoginWindow.prefab.json", Encoding.UTF8.GetBytes("{\"name\":\"LoginWindow\"}")),
            ("ui/login/logo.png", [0x89, 0x50, 0x4e, 0x47, 1, 2, 3]),
            ("ui/login/readme.txt", Encoding.UTF8.GetBytes(new string('x', 4000))),
            ("ui/other/logo.txt", Encoding.UTF8.GetBytes("other")),
        };
        foreach (var (p, b) in reversed ? items.Reverse() : items)
            w.AddSource(p, b);
        return w;
    }

    [Fact]
    public void Same_input_gives_the_same_bytes_whatever_the_order_of_adding()
    {
        // Both writers hold the same entries in opposite order, so equal bytes mean that the
        // writer sorts them itself and puts nothing in that varies between runs, such as the
        // current time.
        var a = Write(Sample());
        var b = Write(Sample(reversed: true));
        Assert.Equal(a, b);
    }

    [Theory]
    [InlineData("ui/login/loginwindow.prefab.json", "ui/login/loginwindow.prefab.json")]
    [InlineData("UI/LOGIN/LOGINWINDOW.PREFAB.JSON", "ui/login/loginwindow.prefab.json")]
    [InlineData("ui/login/loginwindow.prefab", "ui/login/loginwindow.prefab.json")]
    [InlineData("loginwindow.prefab.json", "ui/login/loginwindow.prefab.json")]
    [InlineData("LoginWindow.prefab", "ui/login/loginwindow.prefab.json")]
    [InlineData("loginwindow", "ui/login/loginwindow.prefab.json")]
    [InlineData("readme", "ui/login/readme.txt")]
    // Two assets share the stem "logo": the first in path order keeps the loose names.
    [InlineData("logo", "ui/login/logo.png")]
    [InlineData("logo.txt", "ui/other/logo.txt")]
    [InlineData("ui/other/logo", "ui/other/logo.txt")]
    [InlineData("nothing.txt", null)]
    public void Names_resolve_by_path_or_file_name_with_or_without_extension(string name, string? expected)
    {
        using var archive = BundleArchive.Open(Write(Sample()), out var error)!;
        Assert.Equal("", error);
        // A negative index means not found, which the table gives as null. A full path beats a
        // loose name, and case is ignored throughout; "loginwindow" works because the whole ending
        // .prefab.json may be left out.
        var i = archive.Find(name);
        Assert.Equal(expected, i < 0 ? null : archive.Index.Assets[i].Path);
    }

    [Fact]
    public void Payloads_kinds_and_sizes_round_trip()
    {
        using var archive = BundleArchive.Open(Write(Sample()), out _)!;
        Assert.Equal("ui/login.k", archive.Index.Name);
        Assert.False(archive.Index.Scenes);
        // The keys are lower case although one path was added with capitals: the index stores
        // normalised paths.
        var kinds = archive.Index.Assets.ToDictionary(a => a.Path, a => a.Kind);
        Assert.Equal(AssetKind.Template, kinds["ui/login/loginwindow.prefab.json"]);
        Assert.Equal(AssetKind.Texture, kinds["ui/login/logo.png"]);
        Assert.Equal(AssetKind.Text, kinds["ui/login/readme.txt"]);
        var png = archive.Read(archive.Find("logo.png"), out _);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4e, 0x47, 1, 2, 3 }, png);
        Assert.Equal(4000, archive.Read(archive.Find("readme.txt"), out _)!.Length);
    }

    [Fact]
    public void Every_truncation_fails_cleanly()
    {
        var bytes = Write(Sample());
        // Every cut, not a sample: each must be a clean failure, never an exception.
        for (var len = 0; len < bytes.Length; len++)
        {
            // Covers lengths from 0 up to one byte short of the whole. Where the cut falls does
            // not matter, but an error text must come with the null.
            using var archive = BundleArchive.Open(bytes[..len], out var error);
            Assert.Null(archive);
            Assert.NotEqual("", error);
        }
    }

    [Fact]
    public void A_flipped_byte_never_throws_and_a_damaged_payload_is_caught()
    {
        var bytes = Write(Sample());
        for (var at = 0; at < bytes.Length; at++)
        {
            var damaged = (byte[])bytes.Clone();
            // XOR with a non-zero value changes the byte wherever it is. Some flips make the
            // archive unreadable, which is fine; others leave it open, and then the two ways of
            // reading are compared entry by entry.
            damaged[at] ^= 0x5a;
            using var archive = BundleArchive.Open(damaged, out _);
            if (archive is null)
                continue;
            // Payloads read in place and payloads copied out agree on what is damaged.
            for (var i = 0; i < archive.Index.Assets.Count; i++)
                Assert.True((archive.Read(i, out var e1) is null) == (archive.ReadMemory(i, out _, out _) is null), $"at {at} of {bytes.Length}: {e1}");
        }

        // Inside a stored payload the header is intact, so only the CRC can tell.
        var pngAt = IndexOf(bytes, [0x89, 0x50, 0x4e, 0x47, 1, 2, 3]);
        var corrupt = (byte[])bytes.Clone();
        // Offset 5 is the payload byte 2, which becomes 0xFD, beyond the PNG signature bytes and
        // away from any ZIP header.
        corrupt[pngAt + 5] ^= 0xff;
        using var opened = BundleArchive.Open(corrupt, out _)!;
        Assert.Null(opened.Read(opened.Find("logo.png"), out var readError));
        Assert.Contains("ui/login/logo.png", readError, StringComparison.Ordinal);
        Assert.Null(opened.ReadMemory(opened.Find("logo.png"), out _, out var inPlaceError));
        Assert.Contains("ui/login/logo.png", inPlaceError, StringComparison.Ordinal);
    }

    [Fact]
    public void Scenes_flag_and_mixing_rule()
    {
        var scenes = new AssetBundleWriter("scenes/town.scene.k");
        scenes.AddSource("scenes/town.scene.json", Encoding.UTF8.GetBytes("{}"));
        using (var archive = BundleArchive.Open(Write(scenes), out _)!)
            Assert.True(archive.Index.Scenes);

        // Adding a non-scene entry is accepted; the mix is refused only when the bundle is
        // written. The writer has been written once already and still takes entries.
        scenes.AddSource("scenes/town.txt", [1]);
        Assert.Throws<InvalidOperationException>(() => Write(scenes));
        // Differs from the entry just added only in case, so it counts as the same path and is
        // refused at once.
        Assert.Throws<ArgumentException>(() => scenes.AddSource("Scenes/Town.txt", [2]));
    }

    /// <summary>
    /// An ending such as .mat.json has to win over plain .json, which means text. Case does not
    /// matter, as b.JPG shows.
    /// </summary>
    [Theory]
    [InlineData("a/b.png", AssetKind.Texture)]
    [InlineData("a/b.JPG", AssetKind.Texture)]
    [InlineData("a/ui.spriteatlas.json", AssetKind.SpriteAtlas)]
    [InlineData("a/b.json", AssetKind.Text)]
    [InlineData("a/b.prefab", AssetKind.Template)]
    [InlineData("a/b.prefab.json", AssetKind.Template)]
    [InlineData("a/b.scene.json", AssetKind.Scene)]
    [InlineData("a/b.mat.json", AssetKind.Material)]
    [InlineData("a/b.anim.json", AssetKind.AnimationClip)]
    [InlineData("fonts/wqy.ttc", AssetKind.Font)]
    [InlineData("s/a.ogg", AssetKind.Audio)]
    [InlineData("s/ui.shader", AssetKind.Shader)]
    [InlineData("m/hero.glb", AssetKind.Model)]
    [InlineData("t/items.tsv", AssetKind.Text)]
    [InlineData("t/data.bytes", AssetKind.Bytes)]
    [InlineData("t/proto.pb", AssetKind.Bytes)]
    public void Kinds_follow_the_longest_ending(string path, AssetKind kind) => Assert.Equal(kind, AssetKinds.FromPath(path));

    [Fact]
    public void References_are_found_anywhere_in_json_assets()
    {
        var json = """
            {"name":"root","components":[{"type":"TarnEngine.UI.Image","sprite":{"$asset":"UI/Atlas/Common.spriteatlas.json","name":"btn"}}],
             "children":[{"components":[{"type":"X","tex":{"$asset":"textures/logo.png"},"list":[{"$asset":"textures/logo.png"},{"$asset":"ui/demo.prefab.json"}]}]}]}
            """;
        // Four references give two results: paths are lowered in case, the repeated logo is listed
        // once, the asset's reference to itself is dropped and the rest is sorted.
        Assert.Equal(["textures/logo.png", "ui/atlas/common.spriteatlas.json"], AssetReferences.Extract("ui/demo.prefab.json", Encoding.UTF8.GetBytes(json)));
        // The same JSON under a plain .json name is text, so its references do not count.
        Assert.Empty(AssetReferences.Extract("t/a.json", Encoding.UTF8.GetBytes(json)));
        var e = Assert.Throws<FormatException>(() => AssetReferences.Extract("ui/bad.prefab.json", Encoding.UTF8.GetBytes("{")));
        Assert.Contains("ui/bad.prefab.json", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives the first position of needle, or -1 if it does not occur. The loop bound keeps the
    /// slice inside haystack, also when needle is the longer one.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (var i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
                return i;
        }
        return -1;
    }
}
