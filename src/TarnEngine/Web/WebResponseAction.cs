namespace TarnEngine.Web;

/// <summary>What a transport does after it reported a response's status and headers.</summary>
public enum WebResponseAction
{
    /// <summary>Report the body, then the end of it.</summary>
    ReadBody = 0,
    /// <summary>The response was a redirect that is followed: send again to <see cref="WebExchange.Target"/>.</summary>
    FollowRedirect = 1,
    /// <summary>The request ended already (redirect limit, handler refused the body): report nothing more.</summary>
    Ended = 2,
}
