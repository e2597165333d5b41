using StbImageSharp;

namespace TarnEngine.Web;

/// <summary>
/// Takes a PNG or JPEG body and offers it as a texture. Pictures come from anywhere on the web, so the
/// body size and the decoded dimensions are capped before anything large is allocated.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    /// <summary>Largest body taken by default: 16 MiB.</summary>
    public const int DefaultMaxBytes = 16 << 20;

    /// <summary>Largest width or height decoded by default.</summary>
    public const int DefaultMaxDimension = 4096;

    private readonly int _maxBytes;
    private readonly int _maxDimension;
    private MemoryStream _buffer = new();
    private byte[]? _image;
    private Texture2D? _texture;
    private bool _decoded;

    public DownloadHandlerTexture(int maxBytes = DefaultMaxBytes, int maxDimension = DefaultMaxDimension)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxDimension);
        _maxBytes = maxBytes;
        _maxDimension = maxDimension;
    }

    /// <summary>
    /// A GET of a picture. Only http and https addresses are taken.
    /// </summary>
    /// <exception cref="ArgumentException">The URL is not an absolute http or https address.</exception>
    public static WebRequest GetTexture(string url)
    {
        if (!IsWebAddress(url))
            throw new ArgumentException("A texture is only downloaded from an http or https address: " + url, nameof(url));
        return new WebRequest(url, WebRequest.kHttpVerbGET, new DownloadHandlerTexture());
    }

    /// <summary>Whether the text is an absolute http or https URL.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The picture's bytes once the request succeeded; null otherwise.</summary>
    public override byte[]? data => isDone ? _image : null;

    /// <summary>
    /// The decoded picture, made on first read (main thread) and then kept; null when the request
    /// failed or the bytes do not decode.
    /// </summary>
    public Texture2D? texture
    {
        get
        {
            if (!isDone || _image is null)
                return null;
            if (!_decoded)
            {
                _decoded = true;
                var texture = new Texture2D(2, 2);
                if (texture.LoadImage(_image))
                    _texture = texture;
                else
                    Object.DestroyImmediate(texture);
            }
            return _texture;
        }
    }

    protected internal override void Begin(long contentLength)
    {
        if (contentLength > _maxBytes)
            throw new InvalidDataException($"The picture is larger than {_maxBytes} bytes");
        _buffer = contentLength > 0 ? new MemoryStream((int)contentLength) : new MemoryStream();
        _image = null;
    }

    protected internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        if (_buffer.Length + chunk.Length > _maxBytes)
            throw new InvalidDataException($"The picture is larger than {_maxBytes} bytes");
        _buffer.Write(chunk);
    }

    // Runs on the transfer's thread: only the header is read here, the pixels are decoded on first use.
    protected internal override string? Complete()
    {
        var bytes = _buffer.ToArray();
        _buffer = new MemoryStream();
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException or EndOfStreamException)
        {
            info = null;
        }
        if (info is not { Width: > 0, Height: > 0 } size)
            return "The body is not a readable picture";
        if (size.Width > _maxDimension || size.Height > _maxDimension)
            return $"The picture is {size.Width}x{size.Height}, larger than {_maxDimension} on a side";
        _image = bytes;
        return null;
    }

    protected internal override void Fail()
    {
        _buffer = new MemoryStream();
        _image = null;
    }
}
