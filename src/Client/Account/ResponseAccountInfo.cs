namespace KrelSDK;

/// <summary>A reply that names an account; <see cref="jsonResponse"/> is the whole login reply.</summary>
public class ResponseAccountInfo : ResponseInfo
{
    public string? openID;
    public string? accID;
    public string? token;
    public string? nickname;
    public string? accType;
    public string? jsonResponse;
}
