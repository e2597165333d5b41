namespace KrelSDK;

/// <summary>The result code of every account operation.</summary>
public enum KrelErrorCode
{
    ERROR_UNKNOWN = -1,
    COMMON_SUCC = 0,
    ERROR_COMMON_FAIL = 1,
    ERROR_COMMON_CANCEL = 2,
    ERROR_COMMON_CONNECTION_FAILED = 3,
    ERROR_COMMON_CONNECTION_TIME_OUT = 100,
}
