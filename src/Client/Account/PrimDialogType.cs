namespace KrelSDK;

/// <summary>The SDK's primary dialogs, each one template.</summary>
public enum PrimDialogType
{
    INVALID = 0,
    LOGIN = 1,
    ACCOUNT_CENTER = 2,
    LOGIN_SUCC = 3,
    MESSAGE = 4,
    LINKING = 5,
}
