/*
 * Names the codes that the account server returns, kept as strings so they compare directly with
 * the code text of a reply.
 */
namespace KrelSDK;

/// <summary>The account server's error codes (code "100" has no name of its own).</summary>
public static class ServerErrorCode
{
    /// <summary>
    /// The values are the server's side of the protocol and must not be renumbered here.
    /// </summary>
    public const string INVALID_USER_ID = "110";
    public const string PERMISSION_ERROR = "200";
    public const string INVALID_TOKEN = "452";
    public const string TOKEN_OPENID_MISMATCH = "453";
    public const string TOKEN_EXPIRE = "454";
    public const string FAIL_TO_FIND_ACCOUNT = "455";
    public const string ACCOUNT_BINDED_PREVIOUSLY = "456";
    /// <summary>
    /// Codes 1001 to 1006 concern SMS codes, 1011 the password, and 2001 and 2002 receipts.
    /// </summary>
    public const string INVALID_SMS_CODE = "1001";
    public const string SMS_CODE_EXCEEDS_LIMITS = "1002";
    public const string SMS_CODE_EXCEEDS_UP_LIMITS = "1003";
    public const string SMS_CODE_NOT_MATCH = "1004";
    public const string SMS_CODE_EXPIRE = "1005";
    public const string SMS_CODE_TRY_TOO_MANY_TIMES = "1006";
    public const string INVALID_ACCOUNT_PASSOWRD = "1011";
    public const string INVALID_RECEIPT = "2001";
    public const string NEED_RETRY_RECEIPT = "2002";
}
