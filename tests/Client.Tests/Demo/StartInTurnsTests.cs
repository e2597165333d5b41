/*
 * Runs the Lua module Logic/StartInTurns in a Lua state of its own and checks which starts have
 * run after each frame. The constructor puts the repository's script folder on package.path, which
 * must happen before the module is required. Each start appends its name to the Lua global ran;
 * Frame advances one beat and Ran reads the list back.
 */
using TarnEngine.Lua;

namespace Tarn.Client.Tests.Demo;

/// <summary>The game module's starts, one a frame: the order, and a failed start stopping the rest.</summary>
public sealed class StartInTurnsTests : IDisposable
{
    private readonly LuaStateRef lua = new();

    public StartInTurnsTests()
    {
        lua.Start();
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
            dir = dir.Parent!;
        // Forward slashes, since a backslash inside the quoted Lua string below would begin an
        // escape sequence.
        var scripts = Path.Combine(dir.FullName, "content", "lua").Replace('\\', '/');
        lua.DoString($"package.path = '{scripts}/?.lua;' .. package.path");
    }

    public void Dispose() => lua.Dispose();

    // One frame's beat; the error text it raised, or null.
    private string? Frame()
    {
        // A failing update leaves its error text on the Lua stack, so the height is noted here and
        // restored once the text is read.
        var top = lua.LuaGetTop();
        var raised = lua.Update(1f / 60, 1f / 60) == 0 ? null : LuaStateRef.ToStringValue(lua.L, -1);
        lua.LuaSetTop(top);
        return raised;
    }

    private string Ran() => (string)lua.DoString("return table.concat(ran, ',')")[0]!;

    [Theory]
    // The starts, what ran after each frame, and the frame whose beat raised the failing start's error.
    [InlineData("a b c", new[] { "a", "a,b", "a,b,c", "a,b,c", "a,b,c" }, -1)]
    [InlineData("a ! c", new[] { "a", "a,!", "a,!", "a,!", "a,!" }, 1)]
    [InlineData("", new[] { "", "" }, -1)]
    public void Starts_run_one_a_frame_from_the_next_frame_and_a_failed_start_stops_the_rest(string names, string[] afterFrames, int failingFrame)
    {
        // "a ! c" makes three starts. The one named "!" records itself before it raises, so "a,!"
        // shows that it ran and that c did not.
        lua.DoString($$"""
            ran = {}
            local starts = {}
            for name in ("{{names}}"):gmatch("%S+") do
                starts[#starts + 1] = function()
                    ran[#ran + 1] = name
                    if name == "!" then error("start failed") end
                end
            end
            require("Logic/StartInTurns").Run(starts)
            """);
        Assert.Equal("", Ran());
        for (var frame = 0; frame < afterFrames.Length; frame++)
        {
            var raised = Frame();
            Assert.Equal(afterFrames[frame], Ran());
            if (frame == failingFrame)
                Assert.Contains("start failed", raised);
            else
                Assert.Null(raised);
        }
        // Nothing may stay registered on the beat, whether the starts ran out, one failed or there
        // were none.
        Assert.Equal(0, (double)lua.DoString("return UpdateBeat:Count()")[0]!);
    }
}
