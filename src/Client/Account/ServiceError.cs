namespace KrelSDK;

/// <summary>The account server's error code and message of one reply.</summary>
public sealed class ServiceError
{
    public string code = "";
    public string msg = "";
}
