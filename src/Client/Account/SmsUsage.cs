namespace KrelSDK;

/// <summary>What the account centre's SMS code is for.</summary>
public enum SmsUsage
{
    SET_PASSWORD = 0,
    BIND_PHONE_NUM = 1,
    BIND_PHONE_NUM_CHANNEL = 2,
}
