namespace KrelSDK;

public static class KrelSDKDataKey
{
    public const string PREFIX = "krelsdk_";
    public const string USERNAME_PHONENUMBER = "krelsdk_username_phonenumber";
    public const string OPENID = "krelsdk_openid";
    public const string TOKEN = "krelsdk_token";
    public const string ACCTYPE = "krelsdk_acctype";
    public const string SAVED_ACCOUNT_DATA_LIST = "krelsdk_saved_account_data_list";
    public const string AUTO_LOGIN_NEXT_TIME = "krelsdk_auto_login_next_time";

    /// <summary>Protected entry of its own: the guest device secret each account server issued, by server address.</summary>
    public const string DEVICE_SECRETS = "krelsdk_device_secrets";

    /// <summary>Declared only: passwords are never stored.</summary>
    public const string PASSWORD_PHONENUMBER = "krelsdk_password_phonenumber";
}
