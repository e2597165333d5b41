namespace TarnEngine.Web;

/// <summary>Keeps the body in memory.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream _buffer = new();
    private byte[]? _data;

    /// <summary>The body; empty until the request is done.</summary>
    public override byte[]? data => isDone ? _data ??= Bytes() : [];

    // A body that filled its announced length exactly is handed over without a second copy.
    private byte[] Bytes() => _buffer.Length == _buffer.Capacity ? _buffer.GetBuffer() : _buffer.ToArray();

    protected internal override void Begin(long contentLength)
    {
        _buffer = contentLength is > 0 and <= int.MaxValue ? new MemoryStream((int)contentLength) : new MemoryStream();
        _data = null;
    }

    protected internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        _buffer.Write(chunk);
    }

    protected internal override string? Complete() => null;

    protected internal override void Fail()
    {
    }
}
