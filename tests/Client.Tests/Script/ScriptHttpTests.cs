/*
 * Exercises the HTTP functions that scripts reach under KrelSDK.HttpUtils, with the replies served
 * by the server fixture shared across the class. Each request's callback stores what it received
 * in a Lua global, and StepUntil steps the engine until a Lua check finds all four set. The
 * assertions then read those globals back through host.Run, where Lua numbers arrive as doubles.
 */
using Tarn.Client.Tests.Net;

namespace Client.Tests.Script;

/// <summary>Scripts calling the HTTP client through the registry, against the in-process server.</summary>
public sealed class ScriptHttpTests(NetServer server) : IClassFixture<NetServer>
{
    [Fact]
    public void Scripts_get_texts_and_typed_textures_through_their_callbacks()
    {
        using var host = ScriptHost.Started();
        using var serving = server.Serve();
        // The doubled dollar sign makes only double braces interpolate, so the single braces of
        // the Lua tables and the JSON body stay literal.
        host.Run($$"""
            local url = '{{server.Url}}'
            KrelSDK.HttpUtils.Get(url .. '/echo/get?x=1', function(code, text) got = { code, text } end)
            KrelSDK.HttpUtils.Post(url .. '/echo/post', '{"a":1}', function(code, text) posted = { code, text } end, 2)
            KrelSDK.HttpUtils.GetTexture(url .. '/pic.png', function(code, tex, err)
              pic = { code:ToInt(), tex.width, tex.height, err, tostring(tex == nil) }
            end, 1, 5)
            KrelSDK.HttpUtils.GetTextureFromServer(url .. '/bad.png', function(code, tex, err) bad = { code, tex, err } end, 1, 5)
            """);
        StepUntil(host, () => host.Run("return got ~= nil and posted ~= nil and pic ~= nil and bad ~= nil")[0] is true);

        var got = host.Run("return got[1], got[2]");
        Assert.Equal(0.0, got[0]);
        Assert.StartsWith("GET /echo/get?x=1", (string)got[1]!, StringComparison.Ordinal);
        var posted = host.Run("return posted[1], posted[2]");
        Assert.Equal(0.0, posted[0]);
        Assert.Contains("{\"a\":1}", (string)posted[1]!, StringComparison.Ordinal);
        // The error slot is nil on success, which leaves a hole in the table, so the five values
        // are returned by index and not by length.
        Assert.Equal(new object?[] { 0.0, 3.0, 2.0, null, "false" }, host.Run("return pic[1], pic[2], pic[3], pic[4], pic[5]"));
        Assert.Equal(new object?[] { 1.0, null }, host.Run("return bad[1], bad[2]"));
        Assert.Equal(new object[] { true }, host.Run("return getmetatable(TarnEngine.Texture2D.New(1, 1)) == TarnEngine.Texture2D"));

        var e = Assert.Throws<TarnEngine.Lua.LuaException>(() => host.Run("KrelSDK.HttpUtils.Get('x')"));
        Assert.Contains("invalid arguments to method: KrelSDK.HttpUtils.Get", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The condition is checked before each step and once more after the loop, so a reply landing
    /// in the very last frame still passes. It must be repeatable, because it runs again after it
    /// has first held.
    /// </summary>
    private static void StepUntil(ScriptHost host, Func<bool> condition, int maxFrames = 5000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
            host.Step();

        Assert.True(condition(), "the replies did not arrive within the frame limit");
    }
}
