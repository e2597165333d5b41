/*
 * Tests what a build writes: the bundles, the file lists, the version files and the report. Each
 * test builds the fixture's small content folder, in some cases changes it and builds again, then
 * reads the output from disk. The rebuild tests compare file times or report counts with those of
 * an earlier build in the same output folder, so their order of steps matters. Helpers at the end
 * open bundles as zip archives to list or read their entries.
 */
using System.Text;
using Tarn.Patching;

namespace Tarn.ContentBuilder.Tests;

public sealed class BuildTests : IDisposable
{
    private const string B = "bundles/linux/";
    private readonly ContentFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private string Text(string rel, string outName = "package") => File.ReadAllText(Path.Combine(_fx.Out(outName), rel));

    [Fact]
    public void Two_builds_of_the_same_content_give_the_same_bytes_apart_from_fresh_signatures()
    {
        // The two builds go to different folders, because a second build into the same folder
        // would find nothing to write and prove nothing.
        _fx.Build(_fx.Options("one"));
        _fx.Build(_fx.Options("two"));
        var one = ContentFixture.Snapshot(_fx.Out("one"));
        var two = ContentFixture.Snapshot(_fx.Out("two"));

        // The sets of files are compared first, so each path of the first build can be looked up
        // in the second.
        Assert.Equal(one.Keys, two.Keys);
        foreach (var (rel, bytes) in one)
        {
            if (!rel.EndsWith(PatchSignature.SignatureSuffix, StringComparison.Ordinal))
                Assert.True(bytes.AsSpan().SequenceEqual(two[rel]), rel + " differs between the builds");
        }
    }

    [Fact]
    public void A_rebuild_without_changes_writes_nothing_and_a_change_rebuilds_only_its_bundle()
    {
        var first = _fx.Build();
        Assert.True(first.Written > 0);
        var times = ContentFixture.Times(_fx.Out());

        var again = _fx.Build();
        Assert.Equal(0, again.Written);
        // Equal times show that the files were really left alone, not written again with the same
        // bytes, whatever the report's count says.
        Assert.Equal(times, ContentFixture.Times(_fx.Out()));

        // Overwrites an image of the fixture with another pixel value, which changes its content
        // but not its name.
        _fx.WritePng("textures/Stone.png", 2, 200);
        _fx.Build();
        var changed = ContentFixture.Times(_fx.Out()).Where(t => times[t.Key] != t.Value).Select(t => t.Key.Replace('\\', '/')).Order(StringComparer.Ordinal);
        // Besides the image's bundle, only files that describe the package change: the manifest
        // bundle, the package version, and the file list with its signature. The list holds a hash
        // of each file, so it must follow. The prefab that refers to the image is not rebuilt, and
        // cur_files_info.txt, which holds only paths, stays as it was.
        Assert.Equal(
            [B + "linux", B + "package_version", B + "patch_info", B + "patch_info.sig", B + "textures/stone.png.k"],
            changed);
    }

    [Fact]
    public void A_removed_asset_takes_its_bundle_and_list_entries_with_it()
    {
        _fx.Build();
        File.Delete(Path.Combine(_fx.Content, "ui", "a.txt"));
        File.Delete(Path.Combine(_fx.Content, "ui", "b.txt"));
        var report = _fx.Build();
        // Two assets are deleted but one bundle is removed, since both were packed into ui/pack.k.
        Assert.Equal(1, report.Removed);
        Assert.False(File.Exists(Path.Combine(_fx.Out(), B, "ui", "pack.k")));
        Assert.DoesNotContain("ui/pack.k", Text(B + "patch_info"), StringComparison.Ordinal);
    }

    [Fact]
    public void Images_are_stored_as_their_pixels_except_in_bytes_folders_and_load_as_the_image()
    {
        _fx.WritePng("raw/Shipped.png", 3, 77);
        _fx.Write("bytes_folders.txt", "raw\n");
        _fx.Build();

        static byte[] Payload(string bundle, string entry)
        {
            using var zip = System.IO.Compression.ZipFile.OpenRead(bundle);
            using var s = zip.GetEntry(entry)!.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        }
        var stone = Path.Combine(_fx.Out(), B + "textures/stone.png.k");
        // An ordinary image is stored in a pixel format with its own four-byte mark, while the one
        // in the bytes folder must come out identical to its source file.
        Assert.Equal("TTEX"u8.ToArray(), Payload(stone, "a/textures/stone.png")[..4]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_fx.Content, "raw/Shipped.png")), Payload(Path.Combine(_fx.Out(), B + "raw/shipped.png.k"), "a/raw/shipped.png"));

        // Loads the bundle through the engine as well, to show that the stored pixels give back
        // the 2 by 2 grey image. The finally block unloads it even when an assertion fails, so
        // that it does not stay loaded for later tests.
        var bundle = TarnEngine.AssetBundle.LoadFromFile(stone)!;
        try
        {
            var texture = bundle.LoadAsset<TarnEngine.Texture2D>("stone")!;
            Assert.Equal((2, 2, TarnEngine.TextureFormat.RGBA32), (texture.width, texture.height, texture.format));
            Assert.All(texture.GetPixels32(), p => Assert.Equal(new TarnEngine.Color32(128, 128, 128, 255), p));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Package_files_have_the_client_formats()
    {
        var report = _fx.Build();
        var root = _fx.Out();

        var version = Text(B + "patch_version").Split('\n');
        // Three lines, each ended by a line feed, split into four parts, the last one empty.
        Assert.Equal(4, version.Length);
        Assert.Equal("", version[3]);
        Assert.Equal("rvn\tluaRvn\tengineRvn\tdownload\tspMark\theadMark\tpostfix\tversion\tminEngineRvn\tpatchCompressed\tbaseRvn", version[0]);
        // Eleven values for the eleven tab-separated columns named in the first line. The three
        // empty ones in the middle must keep their tabs, or the later values would move to the
        // wrong columns.
        Assert.Equal("1\t1\t1\thttp://127.0.0.1:8642\t\t\t\t1\t1\t0\t1", version[2]);
        // 0xEF is the first byte of a UTF-8 byte order mark, so the file must be written without
        // one.
        Assert.NotEqual(0xEF, File.ReadAllBytes(Path.Combine(root, B + "patch_version"))[0]);

        // The file list: path|md5|size triples naming every file as it is on disk.
        var fields = Text(B + "patch_info").Split('|');
        // Ten files give 30 fields. A separator after the last one would add an empty field and
        // break the count.
        Assert.Equal(0, fields.Length % 3);
        Assert.DoesNotContain('\n', Text(B + "patch_info"));
        var listed = new List<string>();
        for (var i = 0; i < fields.Length; i += 3)
        {
            var file = Path.Combine(root, B + fields[i]);
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file))), fields[i + 1]);
            Assert.Equal(new FileInfo(file).Length.ToString(System.Globalization.CultureInfo.InvariantCulture), fields[i + 2]);
            listed.Add(fields[i]);
        }
        // The order is ordinal, so the capital in Config sorts before all lower-case names. The
        // list contains neither itself nor its signature, nor the two version files.
        Assert.Equal(
            ["Config/PatchTxt.txt", "bundle_pack_info.txt", "cur_files_info.txt", "fonts/tiny.ttf.k", "linux", "lua/lua.luabundle.k", "lua/lua_logic.luabundle.k", "textures/stone.png.k", "ui/pack.k", "ui/panel.prefab.json.k"],
            listed);
        Assert.Equal(listed, report.Files.Select(f => f.Path));

        // The installed-file list: the same files but itself, one per CR LF line.
        var cur = Text(B + "cur_files_info.txt");
        // The last line ends with CR LF too, hence a suffix on each path and not a separator
        // between them.
        Assert.Equal(string.Concat(listed.Where(p => p != "cur_files_info.txt").Select(p => p + "\r\n")), cur);

        Assert.StartsWith("r1-", Text(B + "package_version"), StringComparison.Ordinal);
        // Setting files lie at the root of the package, outside the platform folder, and are plain
        // text despite the .k ending.
        Assert.Equal("Id\tValue\nstring\tstring\n1\tone\n", Text("Setting/Test.k"));
        Assert.Contains("-----BEGIN PUBLIC KEY-----", Text(B + "patch_pubkey.pem"), StringComparison.Ordinal);
    }

    [Fact]
    public void Scripts_are_grouped_per_folder_under_their_lookup_names_and_bundles_record_dependencies()
    {
        _fx.Build();
        var b = Path.Combine(_fx.Out(), B);
        // The script of the folder logic gets a bundle named after that folder, and the one at the
        // root goes into the plain lua bundle. The entry names carry no lua/ prefix.
        Assert.Equal(["logic/game.lua.bytes"], BundleEntries(Path.Combine(b, "lua/lua_logic.luabundle.k")));
        Assert.Equal(["main.lua.bytes"], BundleEntries(Path.Combine(b, "lua/lua.luabundle.k")));
        Assert.Equal(["ui/a.txt", "ui/b.txt"], BundleEntries(Path.Combine(b, "ui/pack.k")));

        // The manifest is itself a bundle, named after the platform, with its JSON under a fixed
        // entry name.
        var manifest = Encoding.UTF8.GetString(EntryBytes(Path.Combine(b, "linux"), "a/assetbundlemanifest"));
        Assert.Contains("\"name\":\"ui/panel.prefab.json.k\"", manifest, StringComparison.Ordinal);
        Assert.Contains("\"dependencies\":[\"textures/stone.png.k\"]", manifest, StringComparison.Ordinal);
    }

    [Fact]
    public void A_reference_to_a_missing_asset_is_a_build_error_naming_both()
    {
        // The prefab is valid JSON, and only its $asset reference leads nowhere. The error must
        // name the prefab and the target, so that an author can find both ends.
        _fx.Write("ui/broken.prefab.json", """{"image": {"$asset": "textures/none.png"}}""");
        var e = Assert.Throws<BuildException>(() => _fx.Build());
        Assert.Contains("ui/broken.prefab.json", e.Message, StringComparison.Ordinal);
        Assert.Contains("textures/none.png", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Lists only the entries under a/ and cuts off that prefix: 'a/ui/a.txt' becomes 'ui/a.txt'.
    /// Other entries of the archive are left out.
    /// </summary>
    private static string[] BundleEntries(string bundle) =>
        [.. ZipNames(bundle).Where(n => n.StartsWith("a/", StringComparison.Ordinal)).Select(n => n[2..])];

    private static IEnumerable<string> ZipNames(string bundle)
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(bundle);
        // The names are copied into a list before the archive is disposed; a lazy query would run
        // only after it was closed.
        return [.. zip.Entries.Select(e => e.FullName)];
    }

    private static byte[] EntryBytes(string bundle, string entry)
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(bundle);
        // GetEntry returns null for an unknown name, so a missing entry fails the test here with a
        // null reference.
        using var s = zip.GetEntry(entry)!.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
