namespace KrelSDK;

/// <summary>The outcome every HTTP callback receives.</summary>
public enum ResponseCode
{
    SUCC = 0,
    FAIL = 1,
    TIME_OUT = 2,
    ABORT = 3,
    UNKNOWN = 4,
}
