using TarnEngine.Tests.Kernel;
using TarnEngine.Web;

namespace TarnEngine.Tests.Web;

/// <summary>A headless engine whose web requests go to an in-process transport, stepped by its frames.</summary>
public sealed class ScriptedWeb : IDisposable
{
    private readonly WebTransportScope _scope;

    public ScriptedWeb()
    {
        _scope = WebTransport.Use(Transport);
        Engine.Step();
    }

    public ScriptedWebTransport Transport { get; } = new();
    public TestEngine Engine { get; } = new();
    public string Url => Transport.BaseUrl;

    public void Step(int frames = 1) => Engine.Step(frames);

    /// <summary>Steps frames until the request is done; returns how many it took.</summary>
    public int Finish(WebRequest request, int maxFrames = 1000)
    {
        for (var frames = 0; frames < maxFrames; frames++)
        {
            if (request.isDone)
                return frames;
            Engine.Step();
        }
        Assert.Fail("the request did not finish within " + maxFrames + " frames: " + request.url);
        return maxFrames;
    }

    public void Dispose()
    {
        _scope.Dispose();
        Engine.Dispose();
    }
}
