namespace TarnEngine.Web;

/// <summary>
/// The running transfer of one <see cref="WebRequest"/>. The engine's frame looks at every pending
/// transfer once, before routines resume, and finishes the operation on the main thread: so
/// <see cref="AsyncOperation.completed"/> handlers and routines waiting on it run there.
/// </summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request)
    {
        webRequest = request;
        var ops = EngineWorld.Current.webOperations;
        lock (ops.gate)
            ops.pending.Add(this);
    }

    public WebRequest webRequest { get; }

    /// <summary>Called by the engine once per frame.</summary>
    internal static void Tick(WebOperations ops)
    {
        // A transport stepped here completes its replies in time for this frame's poll.
        WebTransport.Current.Step(Time.unscaledDeltaTime);
        var finished = ops.finished;
        lock (ops.gate)
        {
            var pending = ops.pending;
            for (var i = 0; i < pending.Count; i++)
            {
                var op = pending[i];
                if (op.webRequest.isDone)
                {
                    pending.RemoveAt(i--);
                    finished.Add(op);
                }
                else
                {
                    op.ReportProgress(op.webRequest.downloadProgress);
                }
            }
        }
        // Handlers run outside the lock: they may send new requests.
        foreach (var op in finished)
            op.Finish();
        finished.Clear();
    }
}
