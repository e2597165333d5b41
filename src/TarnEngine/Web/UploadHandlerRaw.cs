/*
 * Exposes a caller's byte array as a request body.
 */
namespace TarnEngine.Web;

/// <summary>Sends the given bytes unchanged.</summary>
public sealed class UploadHandlerRaw : UploadHandler
{
    private readonly byte[] _data;

    public UploadHandlerRaw(byte[] data, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Kept by reference, so the caller's later changes to the array show in the payload.
        _data = data;
        this.contentType = contentType;
    }

    public override ReadOnlyMemory<byte> payload => _data;
}
