/*
 * Event numbers passed to the script callback; closing a page sends 1.
 */
namespace KrelSDK;

public enum WebViewEventType
{
    ON_OPEN = 0,
    ON_CLOSE = 1,
}
