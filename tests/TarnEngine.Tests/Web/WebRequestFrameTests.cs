using System.Collections;
using TarnEngine.Tests.Kernel;
using TarnEngine.Web;
using WebRequest = TarnEngine.Web.WebRequest;

namespace TarnEngine.Tests.Web;

[Collection(EngineCollection.Name)]
public sealed class WebRequestFrameTests : IClassFixture<ServerFixture>, IDisposable
{
    private readonly ServerFixture _fx;
    private readonly TestEngine _engine = new();

    public WebRequestFrameTests(ServerFixture fixture)
    {
        _fx = fixture;
        _fx.Server.Faults.Clear();
    }

    public void Dispose() => _engine.Dispose();

    private sealed class Fetcher : ScriptBehaviour
    {
        public string Url = "";
        public readonly List<string> Seen = [];
        public int CompletedOnThread = -1;

        public IEnumerator Fetch()
        {
            using var request = WebRequest.Get(Url);
            var op = request.SendWebRequest();
            op.completed += _ => CompletedOnThread = Environment.CurrentManagedThreadId;
            yield return op;
            Seen.Add(request.result + " " + request.downloadHandler!.text + " " + op.progress);
        }
    }

    [Fact]
    public async Task A_routine_waiting_on_a_request_resumes_in_a_frame_on_the_main_thread()
    {
        var fetcher = new SceneObject("f").AddComponent<Fetcher>();
        fetcher.Url = _fx.Url + "/hello.txt";
        fetcher.StartRoutine(fetcher.Fetch());
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var steppingThread = -1;
        while (fetcher.Seen.Count == 0)
        {
            Assert.True(DateTime.UtcNow < deadline);
            // The awaits below may resume on another pool thread: compare with the thread that stepped.
            steppingThread = Environment.CurrentManagedThreadId;
            _engine.Step();
            await Task.Delay(1);
        }
        Assert.Equal(["Success hello, world 1"], fetcher.Seen);
        Assert.Equal(steppingThread, fetcher.CompletedOnThread);
        Assert.Empty(_engine.Errors);
    }
}
