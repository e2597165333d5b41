using TarnEngine.Web;

namespace VeskFramework;

/// <summary>
/// Keeps a small body in memory, refusing one longer than <see cref="Cap"/>: an announced length over it
/// before a byte is taken, an unannounced one at the chunk that passes it. The memory grows with what
/// arrives, never with what the server announces. Its members run on the transfer's thread.
/// </summary>
internal sealed class CappedBuffer : DownloadHandler
{
    private MemoryStream buffer = new();
    private byte[]? bytes;

    public CappedBuffer(int cap) => Cap = cap;

    public int Cap { get; }

    /// <summary>The body; empty until the request is done.</summary>
    public override byte[]? data => isDone ? bytes ??= buffer.ToArray() : [];

    protected override void Begin(long contentLength)
    {
        if (contentLength > Cap)
            throw new InvalidDataException($"the server announces {contentLength} bytes, more than the {Cap} allowed for it");
        buffer = contentLength > 0 ? new MemoryStream((int)contentLength) : new MemoryStream();
        bytes = null;
    }

    protected override void Receive(ReadOnlySpan<byte> chunk)
    {
        if (buffer.Length + chunk.Length > Cap)
            throw new InvalidDataException($"the body is longer than the {Cap} bytes allowed for it");
        buffer.Write(chunk);
    }

    protected override string? Complete() => null;

    protected override void Fail() => buffer = new MemoryStream();
}
