/*
 * Checks how LuaFileUtils turns script names into keys and paths, and whether it answers from
 * buffers added as bundled scripts or from loose files. Each test with a host builds its own
 * ScriptHost, whose reader already searches the host's scripts folder. Bundled entries are planted
 * with AddLuaFileBuffer and loose ones with Write. Several tests set the static
 * GameConst.IsPublishVersion just before reading, since it decides along with the bundles flag
 * which source wins.
 */
using System.Text;
using LuaEngine;
using TarnEngine.Lua;

namespace Client.Tests.Script;

[Collection(Tarn.Client.Tests.Script.ScriptSwitchCollection.Name)]
public sealed class ScriptReaderTests
{
    /// <summary>
    /// A name ending in .lua.bytes loses that ending and the bundle folder prefix and is lowered in
    /// case, so Logic/Game.lua.bytes gives logic/game. A name without that ending comes back as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData("assets/bundleresources/lua/logic/game.lua.bytes", "logic/game")]
    [InlineData("Logic/Game.lua.bytes", "logic/game")]
    [InlineData("main.lua.bytes", "main")]
    [InlineData("other/asset.txt", "other/asset.txt")]
    public void Bundle_asset_names_become_keys(string assetName, string key) =>
        Assert.Equal(key, LuaFileUtils.AssetNameToKey(assetName));

    [Fact]
    public void Lookup_names_read_the_same_entry_and_newest_entries_stay()
    {
        using var host = new ScriptHost(bundles: true);
        var reader = host.Reader;
        reader.AddLuaFileBuffer("main", [1], false);
        reader.AddLuaFileBuffer("main", [2], false);
        Assert.All(new[] { "Main.lua", "main", "MAIN.LUA" }, n => Assert.Equal([2], reader.ReadZipFile(n)));

        // An entry added with true withstands a later one added with false, but yields to another
        // added with true: 3 survives 4, then 5 replaces it. Between two entries added with false,
        // as above, the later one wins.
        reader.AddLuaFileBuffer("main", [3], true);
        reader.AddLuaFileBuffer("main", [4], false);
        Assert.Equal([3], reader.ReadZipFile("main"));
        reader.AddLuaFileBuffer("main", [5], true);
        Assert.Equal([5], reader.ReadZipFile("main"));
    }

    /// <summary>
    /// The bundled text wins only when the build is published and the reader was made for bundles;
    /// the other three combinations read the loose file.
    /// </summary>
    [Theory]
    [InlineData(true, true, "bundled")]
    [InlineData(true, false, "loose")]
    [InlineData(false, true, "loose")]
    [InlineData(false, false, "loose")]
    public void Only_a_development_build_lets_a_loose_file_override_a_bundled_script(bool published, bool bundles, string expected)
    {
        using var host = new ScriptHost(bundles);
        host.Write("Main.lua", "return 'loose'");
        host.Reader.AddLuaFileBuffer("main", Encoding.UTF8.GetBytes("return 'bundled'"), false);
        GameConst.IsPublishVersion = published;
        // The slice drops the 8 characters of "return '" and the closing quote, so "return
        // 'loose'" leaves loose.
        Assert.Equal(expected, Encoding.UTF8.GetString(host.Reader.ReadFile("Main.lua")!)[8..^1]);
    }

    [Fact]
    public void A_bundled_script_runs_when_no_loose_file_exists_and_require_reads_through_the_reader()
    {
        using var host = new ScriptHost();
        host.Reader.AddLuaFileBuffer("logic/util", Encoding.UTF8.GetBytes("return { n = 7 }"), false);
        // The dotted, mixed-case module name has to reach the buffer stored under logic/util, so
        // require must turn dots into slashes and ignore case.
        host.Write("Main.lua", "function OnLuaInit() end util = require('Logic.util')");
        host.Start();
        Assert.Equal(new object[] { 7.0 }, host.Run("return util.n"));
    }

    [Fact]
    public void Rooted_names_are_answered_as_they_are_and_read_only_where_loose_files_are_allowed()
    {
        using var host = new ScriptHost(bundles: true);
        Assert.Equal("/x/y.lua", host.Reader.FindFile("/x/y"));
        Assert.Equal("/x/y", host.Reader.FindFileError("/x/y"));
        var rooted = Path.Combine(host.Scripts, "abs");
        host.Write("abs.lua", "return 1");
        // The file exists throughout and only the switch changes, so the null here comes from the
        // publish rule and not from a missing file.
        GameConst.IsPublishVersion = true;
        Assert.Null(host.Reader.ReadFile(rooted));
        GameConst.IsPublishVersion = false;
        Assert.NotNull(host.Reader.ReadFile(rooted));
        Assert.True(host.Module.HasLuaScript(rooted));
        Assert.False(host.Module.HasLuaScript("missing"));
    }

    [Fact]
    public void The_search_report_lists_every_pattern_and_the_bundle_it_ended_in()
    {
        using var host = new ScriptHost(bundles: true);
        host.Reader.AddSearchPath("/a/?.lua", false);
        // A pattern that is already present is refused with false and is not added again, which is
        // why /a appears once in the report below.
        Assert.False(host.Reader.AddSearchPath("/a/?.lua", true));
        // The .lua ending is removed before the name replaces the question mark, otherwise the
        // paths would end in .lua.lua. The last line names the bundle after the script's first
        // folder: ui/win is looked for in lua_ui.
        Assert.Equal(
            $"\n\tno file '{host.Scripts}/ui/win.lua'\n\tno file '/a/ui/win.lua'\n\tno file 'ui/win' in lua_ui.luabundle.k",
            host.Reader.FindFileError("ui/win.lua"));
    }

    [Fact]
    public void Adding_a_search_folder_requires_a_full_path()
    {
        using var host = new ScriptHost();
        // PreInit creates the state that host.State returns. The start routine never runs in this
        // test, so the reader is attached by hand.
        host.Module.PreInit(false);
        host.State.Reader = host.Reader;
        var e = Assert.Throws<LuaException>(() => host.State.AddSearchPath("relative/dir"));
        Assert.Equal("relative/dir is not a full path", e.Message);
        // Backslashes become slashes and /?.lua is appended, so the folder ends up as a pattern at
        // the end of the list.
        host.State.AddSearchPath(@"/abs\dir");
        Assert.Equal("/abs/dir/?.lua", host.Reader.SearchPaths[^1]);
    }
}
