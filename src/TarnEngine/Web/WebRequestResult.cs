namespace TarnEngine.Web;

/// <summary>The outcome of a web request, known once it is done.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still transferring.</summary>
    InProgress = 0,
    /// <summary>A response arrived with a status below 400 and its body was handled.</summary>
    Success = 1,
    /// <summary>No complete response: refused, unreachable, timed out, aborted, cut short or redirected too often.</summary>
    ConnectionError = 2,
    /// <summary>A response arrived with a status of 400 or above.</summary>
    ProtocolError = 3,
    /// <summary>The response arrived but its download handler could not take it (file not writable, image not decodable).</summary>
    DataProcessingError = 4,
}
