/*
 * Checks that a scene routine waiting on a web request wakes in the frame its scripted reply
 * lands. Fetcher sends the request, yields on the operation and notes what it then sees; the test
 * steps the frames by hand and compares that note, and the callback's thread, with its own.
 */
using System.Collections;
using TarnEngine.Tests.Kernel;
using TarnEngine.Web;
using WebRequest = TarnEngine.Web.WebRequest;

namespace TarnEngine.Tests.Web;

public sealed class WebRequestFrameTests : IDisposable
{
    private readonly ScriptedWeb _web = new();

    public void Dispose() => _web.Dispose();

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
            Seen.Add(request.result + " " + request.downloadHandler!.text + " " + op.progress + " " + Time.frameCount);
        }
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_in_the_frame_of_the_reply_on_the_main_thread()
    {
        _web.Transport.Add(new ScriptedReply("/hello.txt") { DelayFrames = 4, Body = "hello, world"u8.ToArray() });
        var fetcher = new SceneObject("f").AddComponent<Fetcher>();
        fetcher.Url = _web.Url + "/hello.txt";
        fetcher.StartRoutine(fetcher.Fetch());
        // A delay of 4 frames puts the reply 5 frames after the send, the delay plus one, so five
        // steps just reach it.
        var replyFrame = Time.frameCount + 5;
        _web.Step(5);
        Assert.Equal(["Success hello, world 1 " + replyFrame], fetcher.Seen);
        Assert.Equal(Environment.CurrentManagedThreadId, fetcher.CompletedOnThread);
        Assert.Empty(_web.Engine.Errors);
    }
}
