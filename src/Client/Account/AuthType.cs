namespace KrelSDK;

/// <summary>The credential of the login dialog's password page.</summary>
public enum AuthType
{
    SMS_CODE = 0,
    PASSWORD = 1,
}
