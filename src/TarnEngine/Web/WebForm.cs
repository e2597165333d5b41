using System.Security.Cryptography;
using System.Text;

namespace TarnEngine.Web;

/// <summary>
/// Form fields and files for a POST. Without files it is sent URL-encoded; with a file it is sent as
/// multipart form data whose boundary is 40 random letters and digits, quoted in the "Content-Type".
/// </summary>
public sealed class WebForm
{
    private const string BoundaryAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private readonly List<Part> _parts = [];
    private string? _boundary;
    private byte[]? _data;

    /// <summary>Adds a text field.</summary>
    public void AddField(string fieldName, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(value);
        _parts.Add(new Part(fieldName, Encoding.UTF8.GetBytes(value), null, null));
        _data = null;
    }

    /// <summary>Adds a file. Any form with a file is sent as multipart form data.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        _parts.Add(new Part(fieldName, contents, fileName ?? fieldName + ".dat", mimeType ?? "application/octet-stream"));
        _data = null;
    }

    private bool isMultipart => _parts.Exists(p => p.FileName is not null);

    /// <summary>The headers the body needs: its "Content-Type".</summary>
    public IReadOnlyDictionary<string, string> headers
    {
        get
        {
            _ = data;
            var type = isMultipart ? "multipart/form-data; boundary=\"" + _boundary + "\"" : "application/x-www-form-urlencoded";
            return new Dictionary<string, string> { ["Content-Type"] = type };
        }
    }

    /// <summary>The encoded body. The boundary is chosen when the body is first encoded.</summary>
    public byte[] data => _data ??= isMultipart ? EncodeMultipart() : EncodeUrl();

    private byte[] EncodeUrl()
    {
        var text = new StringBuilder();
        foreach (var part in _parts)
        {
            if (text.Length > 0)
                text.Append('&');
            text.Append(Uri.EscapeDataString(part.Name)).Append('=').Append(Uri.EscapeDataString(Encoding.UTF8.GetString(part.Contents)));
        }
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    private byte[] EncodeMultipart()
    {
        // A boundary that occurs inside a part would end that part early; pick another one.
        do
            _boundary = RandomNumberGenerator.GetString(BoundaryAlphabet, 40);
        while (_parts.Exists(p => p.Contents.AsSpan().IndexOf(Encoding.ASCII.GetBytes(_boundary)) >= 0));

        using var body = new MemoryStream();
        foreach (var part in _parts)
        {
            var head = new StringBuilder();
            head.Append("--").Append(_boundary).Append("\r\n");
            head.Append("Content-Disposition: form-data; name=\"").Append(HeaderSafe(part.Name)).Append('"');
            if (part.FileName is not null)
                head.Append("; filename=\"").Append(HeaderSafe(part.FileName)).Append('"');
            head.Append("\r\n");
            head.Append("Content-Type: ").Append(part.MimeType is null ? "text/plain; charset=utf-8" : HeaderSafe(part.MimeType)).Append("\r\n\r\n");
            body.Write(Encoding.UTF8.GetBytes(head.ToString()));
            body.Write(part.Contents);
            body.Write("\r\n"u8);
        }
        body.Write(Encoding.ASCII.GetBytes("--" + _boundary + "--\r\n"));
        return body.ToArray();
    }

    // Names come from callers: a quote or line break in them must not end the header or start a new one.
    private static string HeaderSafe(string value) =>
        value.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal).Replace("\n", "%0A", StringComparison.Ordinal);

    private sealed record Part(string Name, byte[] Contents, string? FileName, string? MimeType);
}
