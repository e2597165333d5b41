using System.Globalization;

namespace TarnEngine.Web;

/// <summary>
/// Keeps the body in memory. With a limit, a longer body is refused: an announced length over it
/// before a byte is taken, an unannounced one at the chunk that passes it, so the memory never grows
/// past the limit whatever the server sends or announces.
/// </summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream _buffer = new();
    private byte[]? _data;

    public DownloadHandlerBuffer()
        : this(long.MaxValue)
    {
    }

    public DownloadHandlerBuffer(long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        this.maxBytes = maxBytes;
    }

    /// <summary>The longest body taken.</summary>
    public long maxBytes { get; }

    /// <summary>The body; empty until the request is done.</summary>
    public override byte[]? data => isDone ? _data ??= Bytes() : [];

    // A body that filled its announced length exactly is handed over without a second copy.
    private byte[] Bytes() => _buffer.Length == _buffer.Capacity ? _buffer.GetBuffer() : _buffer.ToArray();

    protected internal override void Begin(long contentLength)
    {
        if (contentLength > maxBytes)
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "The reply announces {0} bytes, longer than the {1} bytes allowed", contentLength, maxBytes));
        _buffer = contentLength is > 0 and <= int.MaxValue ? new MemoryStream((int)contentLength) : new MemoryStream();
        _data = null;
    }

    protected internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        if (_buffer.Length + chunk.Length > maxBytes)
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "The reply is longer than the {0} bytes allowed", maxBytes));
        _buffer.Write(chunk);
    }

    protected internal override string? Complete() => null;

    protected internal override void Fail()
    {
    }
}
