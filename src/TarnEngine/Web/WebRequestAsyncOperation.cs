namespace TarnEngine.Web;

/// <summary>
/// The running transfer of one <see cref="WebRequest"/>. The engine's frame looks at every pending
/// transfer once, before routines resume, and finishes the operation on the main thread: so
/// <see cref="AsyncOperation.completed"/> handlers and routines waiting on it run there.
/// </summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    // Requests are made on the main thread, but tools and tests may send them from others without an
    // engine; the lock keeps the list whole, and completion still happens only in the frame.
    private static readonly Lock Gate = new();
    private static readonly List<WebRequestAsyncOperation> Pending = [];
    private static readonly List<WebRequestAsyncOperation> Finished = [];

    internal WebRequestAsyncOperation(WebRequest request)
    {
        webRequest = request;
        lock (Gate)
            Pending.Add(this);
    }

    public WebRequest webRequest { get; }

    /// <summary>Called by the engine once per frame.</summary>
    internal static void Tick()
    {
        // A transport stepped here completes its replies in time for this frame's poll.
        WebTransport.Current.Step(Time.unscaledDeltaTime);
        lock (Gate)
        {
            for (var i = 0; i < Pending.Count; i++)
            {
                var op = Pending[i];
                if (op.webRequest.isDone)
                {
                    Pending.RemoveAt(i--);
                    Finished.Add(op);
                }
                else
                {
                    op.ReportProgress(op.webRequest.downloadProgress);
                }
            }
        }
        // Handlers run outside the lock: they may send new requests.
        foreach (var op in Finished)
            op.Finish();
        Finished.Clear();
    }

    /// <summary>A new engine starts without the operations of the previous one.</summary>
    internal static void Reset()
    {
        lock (Gate)
            Pending.Clear();
    }
}
