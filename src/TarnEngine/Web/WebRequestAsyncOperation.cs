namespace TarnEngine.Web;

/// <summary>The running transfer of one <see cref="WebRequest"/>; a routine can wait on it.</summary>
public sealed class WebRequestAsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    public bool isDone => webRequest.isDone;

    public float progress => webRequest.downloadProgress;
}
