/*
 * Checks the loader that fetches a small text by URL and hands a script function a success flag
 * and the unescaped body. The constructor starts the engine, binds the server, writes the two
 * texts and creates the resource module before a test calls the loader. The tests then step frames
 * until the functions have run or their handles are dead, since the loader must dispose a handle
 * however the request ends.
 */
using Quarnel;
using TarnEngine.Web;

namespace Tarn.Client.Tests.Net;

public sealed class LoadInfoByWebRequestTests : IClassFixture<NetServer>, IDisposable
{
    private readonly NetServer _fx;
    private readonly NetEngine _engine = new(0.002f);
    private readonly TarnEngine.Web.WebTransportScope _serving;
    private readonly ScriptCalls _lua = new();

    public LoadInfoByWebRequestTests(NetServer fixture)
    {
        _fx = fixture;
        _serving = fixture.Serve();
        _fx.Server.Faults.Clear();
        // The doubled backslashes store the escapes as plain text, and the loader has to turn them
        // into a tab, é and quotes. In broken.txt, \q is no valid escape, so a download that
        // succeeds still reports false.
        File.WriteAllText(Path.Combine(_fx.Root, "info.txt"), "line\\tnext\\u00e9 \\\"q\\\"");
        File.WriteAllText(Path.Combine(_fx.Root, "broken.txt"), "bad \\q escape");
        KResourceModule.CreateKResourceModule();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _serving.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void The_script_gets_the_unescaped_body_or_false_and_its_handle_is_disposed()
    {
        _fx.Server.Faults.Add(new ScriptedReply("/fail") { StatusCode = 500 });
        // This rule names a full address instead of a path, so the refused case stays inside the
        // scripted transport.
        _fx.Server.Faults.Add(new ScriptedReply("http://127.0.0.1:9/") { Drop = true });
        var cases = new (string Tag, string Url, string Expected)[]
        {
            ("ok", _fx.Url + "/info.txt", "ok true line\tnexté \"q\" nil"),
            ("missing", _fx.Url + "/nothing.txt", "missing false nil nil"),
            ("status", _fx.Url + "/fail/info.txt", "status false nil nil"),
            ("refused", "http://127.0.0.1:9/info.txt", "refused false nil nil"),
            ("escape", _fx.Url + "/broken.txt", "escape false nil nil"),
        };
        var handles = cases.Select(c => _lua.Recorder(c.Tag)).ToArray();
        for (var i = 0; i < cases.Length; i++)
            LoaderFactory.LoadInfoByWebRequest(cases[i].Url, handles[i]);

        _engine.StepUntil(() => _lua.Calls.Length == cases.Length);
        // Both sides are sorted because the five requests may finish in another order than they
        // started.
        Assert.Equal(cases.Select(c => c.Expected).Order(StringComparer.Ordinal), _lua.Calls.Order(StringComparer.Ordinal));
        Assert.All(handles, h => Assert.False(h.IsAlive));
    }

    [Fact]
    public void A_failing_script_function_is_logged_and_still_disposed()
    {
        var handle = _lua.Recorder("boom", "error('boom')");
        LoaderFactory.LoadInfoByWebRequest(_fx.Url + "/info.txt", handle);
        _engine.StepUntil(() => !handle.IsAlive);
        Assert.Contains(_engine.Logs, l => l.Contains("boom", StringComparison.Ordinal));
    }
}
