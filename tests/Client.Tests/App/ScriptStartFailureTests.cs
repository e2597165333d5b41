/*
 * Boots the real script host on a Main.lua that cannot start, and checks that the error box,
 * Game.StartupFailure and the log tell of the same error. It then steps further frames to show
 * that the start-up stays at the box, and clicks the box to quit. Each row of Failures gives one
 * script with its expected text.
 */
using LuaEngine;
using Quarnel;
using Tessaline;
using TarnEngine;

namespace Tarn.Client.Tests.Startup;

/// <summary>A start-up whose scripts fail to start, with the real script host on loose scripts.</summary>
[Collection(Tarn.Client.Tests.Script.ScriptSwitchCollection.Name)]
public sealed class ScriptStartFailureTests
{
    /// <summary>
    /// The rows cover a syntax error, which has no traceback, a runtime error with its traceback,
    /// the same error in a publish build, which hides it, and a script that loads but defines no
    /// OnLuaInit.
    /// </summary>
    public static TheoryData<string, bool, string, bool> Failures => new()
    {
        // Main.lua, publish build, text in the box, traceback shown
        { "x = = 1", false, "\"Main.lua\"]:1:", false },
        { "function OnLuaInit(code) error('init broke') end", false, "\"Main.lua\"]:1: init broke", true },
        { "function OnLuaInit(code) error('init broke') end", true, "\"Main.lua\"]:1: init broke", false },
        { "x = 1", false, "Lua function OnLuaInit not exists", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_script_failing_at_start_shows_the_error_box_and_the_start_up_goes_no_further(string main, bool publish, string expected, bool traceback)
    {
        // The switch is static, so the finally block puts it back even when an assertion fails.
        var wasPublish = GameConst.IsPublishVersion;
        GameConst.IsPublishVersion = publish;
        try
        {
            await using var h = await new StartupHarness().StartAsync();
            // This must follow the harness's constructor, which deletes all preferences, and
            // precede Boot, which saves them for the engine to read.
            Prefs.SetInt(GameConst.LoadOriginalPrefab, 1);
            Directory.CreateDirectory(Path.Combine(h.Persistent, "lua"));
            File.WriteAllText(Path.Combine(h.Persistent, "lua", "Main.lua"), main);
            var game = h.Boot(realScripts: true);

            var box = h.WaitForBox();
            var content = h.Content(box);
            Assert.Contains(expected, content, StringComparison.Ordinal);
            Assert.Equal(traceback, content.Contains("stack traceback", StringComparison.Ordinal));
            Assert.Equal(new StartupFailure(StartupFailure.Scripts, content), Game.StartupFailure);
            // The error must be logged once, not again by each layer it passes through.
            Assert.Single(h.Logs, l => l.Contains(expected, StringComparison.Ordinal));

            // The start-up waits at the box: no later milestone, no game entry, no frame loop.
            h.Step(30);
            Assert.Equal(["patch_finish"], h.Milestones);
            Assert.False(game.isGameStarted);
            var module = Assert.IsType<LuaModule>(game.LuaModuleInstance);
            Assert.False(module.HasInitCompleted);
            Assert.Null(module.loop);

            StartupHarness.Click(box);
            Assert.True(Engine.Current!.QuitRequested);
        }
        finally
        {
            GameConst.IsPublishVersion = wasPublish;
        }
    }
}
