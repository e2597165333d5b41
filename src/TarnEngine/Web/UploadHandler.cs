namespace TarnEngine.Web;

/// <summary>The body a request sends.</summary>
public abstract class UploadHandler : IDisposable
{
    /// <summary>The bytes to send.</summary>
    public abstract ReadOnlyMemory<byte> payload { get; }

    /// <summary>The "Content-Type" sent with the body, or null for none.</summary>
    public string? contentType { get; set; }

    /// <summary>A copy of the bytes to send.</summary>
    public byte[] data => payload.ToArray();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
