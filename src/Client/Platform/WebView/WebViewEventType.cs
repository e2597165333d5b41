namespace KrelSDK;

#pragma warning disable CA1707
public enum WebViewEventType
{
    ON_OPEN = 0,
    ON_CLOSE = 1,
}
