/*
 * Streams a payload as an HTTP body in chunks of at most 16 KiB, reporting progress after each
 * write.
 */
using System.Net;

namespace TarnEngine.Web;

/// <summary>A request body that counts the bytes written to the connection, for upload progress.</summary>
internal sealed class UploadContent(ReadOnlyMemory<byte> payload, Action<long> sent) : HttpContent
{
    private const int Chunk = 16 * 1024;

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        var done = 0;
        while (done < payload.Length)
        {
            var n = Math.Min(Chunk, payload.Length - done);
            await stream.WriteAsync(payload.Slice(done, n), cancellationToken).ConfigureAwait(false);
            done += n;
            // Reports the running total, not the chunk size: 40,000 bytes give 16384, 32768, then
            // 40000; an empty payload reports nothing.
            sent(done);
        }
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override bool TryComputeLength(out long length)
    {
        // The size is known up front, so a Content-Length can be sent.
        length = payload.Length;
        return true;
    }
}
