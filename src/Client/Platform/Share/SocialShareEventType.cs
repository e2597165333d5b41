/*
 * Numbers the sharing event; strategies cast it to int for the script callback.
 */
namespace KrelSDK;

public enum SocialShareEventType
{
    ShareFinish = 0,
}
