namespace KrelSDK;

/// <summary>What a reply tells: the server's code and message and the text for the player.</summary>
public class ResponseInfo
{
    public string? serviceErrorCode;
    public string? serviceMsg;
    public string? serviceErrorCodeTranslated;
}
