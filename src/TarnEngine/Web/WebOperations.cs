namespace TarnEngine.Web;

/// <summary>One engine's web request operations that wait for their transfer to end.</summary>
internal sealed class WebOperations
{
    // Requests are made on the main thread, but work the engine's flow hands to the thread pool may send
    // them too; the lock keeps the list whole, and completion still happens only in the frame.
    public readonly Lock gate = new();
    public readonly List<WebRequestAsyncOperation> pending = [];
    public readonly List<WebRequestAsyncOperation> finished = [];
}
