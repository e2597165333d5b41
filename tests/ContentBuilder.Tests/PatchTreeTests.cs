/*
 * Builds content together with a second revision and checks the patch tree that results. The
 * overlay folder holds one altered script, so the tree should carry that script's bundle, the
 * lists and records, and a signature for each of them. Signatures are checked with the public key
 * from the built package, which is what ties the patch to that package.
 */
using Tarn.Patching;

namespace Tarn.ContentBuilder.Tests;

public sealed class PatchTreeTests : IDisposable
{
    private readonly ContentFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_second_revision_gives_a_signed_record_a_full_list_and_only_the_changed_files()
    {
        var overlay = Path.Combine(_fx.Root, "content-patch");
        // The overlay mirrors the content's layout, so the same relative path makes this file
        // replace the base one in revision 2.
        _fx.Write("lua/Logic/Game.lua", "return { patched = true }", overlay);
        var options = _fx.Options() with { Revision2 = overlay };
        _fx.Build(options);

        var tree = options.PatchOutPath;
        var files = ContentFixture.Snapshot(tree);
        const string F = "2/bundles/linux/";
        // The expected names are in ordinal order, as Snapshot sorts them. Besides the Lua bundle,
        // only the platform's manifest bundle is shipped for revision 2, and the base revision
        // contributes just its list.
        Assert.Equal(
            ["2/bundles/linux/linux", "2/bundles/linux/lua/lua_logic.luabundle.k", "2/bundles/linux/patch_info", "2/bundles/linux/patch_info.sig",
             "b_1/bundles/linux/patch_info", "b_1/bundles/linux/patch_info.sig",
             "head_code_linux", "head_code_linux.sig", "head_code_linux.stamp", "patch_version_linux", "patch_version_linux.sig"],
            files.Keys);

        // The record is tab-separated on the third line; its first and eighth columns must both
        // give the new revision.
        var record = System.Text.Encoding.UTF8.GetString(files["patch_version_linux"]).Split('\n')[2].Split('\t');
        Assert.Equal(("2", "2"), (record[0], record[7]));
        var key = File.ReadAllText(Path.Combine(_fx.Out(), "bundles/linux", PatchSignature.PublicKeyFileName));
        Assert.True(PatchSignature.Verify(key, PatchSignature.VersionRecord, 2, files["patch_version_linux"], files["patch_version_linux.sig"]));
        Assert.True(PatchSignature.Verify(key, PatchSignature.FileList, 2, files[F + "patch_info"], files[F + "patch_info.sig"]));
        Assert.True(PatchSignature.Verify(key, PatchSignature.FileList, 1, files["b_1/bundles/linux/patch_info"], files["b_1/bundles/linux/patch_info.sig"]));
        // The head code belongs to no single revision, so it is signed and verified with
        // NoRevision.
        Assert.True(PatchSignature.Verify(key, PatchSignature.HeadCode, PatchSignature.NoRevision, files["head_code_linux"], files["head_code_linux.sig"]));
        // The base list is the package's own, so a first start downloads only what the revision changed.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_fx.Out(), "bundles/linux/patch_info")), files["b_1/bundles/linux/patch_info"]);

        var list = System.Text.Encoding.UTF8.GetString(files[F + "patch_info"]).Split('|');
        // As many entries as in the base list shows that revision 2 lists every file, not only the
        // changed ones.
        Assert.Equal(File.ReadAllText(Path.Combine(_fx.Out(), "bundles/linux/patch_info")).Split('|').Length, list.Length);

        // The overlay is read beside the content, never copied into it.
        Assert.Equal("return {}", File.ReadAllText(Path.Combine(_fx.Content, "lua/Logic/Game.lua")));
    }
}
