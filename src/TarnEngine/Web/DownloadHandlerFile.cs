namespace TarnEngine.Web;

/// <summary>
/// Writes the body to a file. The bytes go to a temporary name in the target's folder and are renamed
/// over the target only when the request succeeds, so a failed, aborted or abandoned transfer leaves
/// no file (and an older file at the path untouched).
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private FileStream? _stream;
    private string? _tempPath;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    /// <summary>The final file.</summary>
    public string path { get; }

    protected internal override void Begin(long contentLength)
    {
        CloseAndDeleteTemp();
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        _tempPath = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        _stream = new FileStream(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024);
    }

    protected internal override void Receive(ReadOnlySpan<byte> chunk) => _stream!.Write(chunk);

    protected internal override string? Complete()
    {
        if (_stream is null)
            return "No body was received";
        try
        {
            _stream.Flush(true);
            _stream.Dispose();
            _stream = null;
            File.Move(_tempPath!, path, overwrite: true);
            _tempPath = null;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseAndDeleteTemp();
            return "Cannot write " + path + ": " + e.Message;
        }
    }

    protected internal override void Fail() => CloseAndDeleteTemp();

    private void CloseAndDeleteTemp()
    {
        _stream?.Dispose();
        _stream = null;
        if (_tempPath is not null)
        {
            try
            {
                File.Delete(_tempPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A leftover part file is harmless; it never carries the final name.
            }
            _tempPath = null;
        }
    }
}
