using Quarnel;
using Quarnel.UI;
using Tessaline;

namespace Tarn.Client.Tests.Startup;

/// <summary>The whole start-up with the real script host, on the demo package and its patch as the content builder makes them.</summary>
[Collection(Tarn.Client.Tests.Startup.StartupCollection.Name)]
public sealed class DemoStartupTests
{
    [Fact]
    public async Task The_demo_package_patches_runs_its_scripts_and_opens_the_menu_bar()
    {
        await using var h = await new StartupHarness().StartDemoAsync();
        var game = h.Boot(realScripts: true);
        Game.AutoConfirm = true;
        var module = Assert.IsType<LuaModule>(game.LuaModuleInstance);
        Assert.Same(module, LuaModule.Instance);

        // Frames at the real frame rate (a minute at most): the head-code and patch requests keep their real time-outs on a busy machine.
        // The patched game is the whole demo: its menu bar comes once every showcase has started.
        h.StepUntil(() => game.isGameStarted && h.Logs.Contains("Demo menu: ready")
                && UIModule.Instance!.UIDict.Values.Any(s => s.TemplatePath == "demo/MenuBar" && s.Controller != null),
            maxFrames: 3600, frameMs: 1000.0 / 60);

        Assert.Equal(["headcode_finish", "patch_version_finish", "patch_finish", "lua_bind_finish"], h.Milestones);
        Assert.True(module.hasLuaBindDone && module.HasInitCompleted);
        // The scripts ran in order, and the game module is the patched one with the downloaded head code.
        string[] expected = ["Main.lua running", "OnLuaInit, head code 'demo head code r2'", "Game started, revision 2 (patched)"];
        var at = expected.Select(line => h.Logs.IndexOf(line)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, string.Join("\n", h.Logs)));
        Assert.Equal(at.Order(), at);
        Assert.True(File.Exists(Path.Combine(h.Persistent, "lua", "lua_logic.luabundle.k")));
        Assert.Null(StartupWindows.Find(game.PatchUiId));
        Assert.Contains(UIModule.Instance!.UIDict.Values, s => s.TemplatePath == Game.ClickCanvasPath && s.Controller != null);
        Assert.NotNull(module.loop);

        // The frame loop runs the scripts' beats; destroying the root stops the game and closes the state.
        h.Step(3);
        TarnEngine.Object.DestroyImmediate(game.sceneObject);
        Assert.Contains("Game stopped", h.Logs);
        Assert.Null(module.lua);
        Assert.Null(module.loop);
    }
}
