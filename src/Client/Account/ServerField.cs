/*
 * Holds the names and values shared with the account server, which must match its JSON exactly,
 * including case.
 */
namespace KrelSDK;

/// <summary>The account server's JSON member names and account types.</summary>
public static class ServerField
{
    public const string KEY_ACCTYPE = "acctype";
    public const string KEY_ACCID = "accid";
    public const string KEY_OPENID = "openid";
    public const string KEY_ROLE_LEVEL = "level";
    public const string KEY_SERVER_ID = "svr_nodeid";
    public const string KEY_ORDER_ID = "orderid";
    public const string KEY_PAY_STATUS = "pay_status";
    public const string KEY_PAY_PRODUCT_ID = "product_id";
    public const string KEY_PAY_AMOUNT = "amount";
    public const string KEY_CHANNEL_ACCOUNT = "channel_account";
    /// <summary>
    /// The account type decides how a saved entry without a token logs in: device_id repeats the
    /// device login, while phone_number leads to the password or SMS page.
    /// </summary>
    public const string ACCTYPE_DEVICE_ID = "device_id";
    public const string ACCTYPE_PHONE_NUMBER = "phone_number";
    public const string ACCTYPE_OPEN_TOKEN = "open_token";
}
