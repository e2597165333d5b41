namespace TypeSDK;

/// <summary>Field names of the account server and their payload counterparts.</summary>
// Stand-in: nothing fills it; field names for the scripts, the client reads none.
public static class OpenServerDefine
{
    public const string OPEN_ID = "openid";
    public const string OPEN_TOKEN = "token";
    public const string ACCOUNT_ID = "accid";
    public const string REAL_PRICE = "amount";
    public const string OPEN_ORDER_ID = "orderid";
    public const string PRODUCT_ID = "product_id";
    public const string CHANNEL_ACCOUNT_ID = "channel_account";
    public const string SERVER_NODE = "svr_nodeid";
    public const string ROLE_UID = "role_uid";

    public static readonly IReadOnlyDictionary<string, string> ORDER_DICT_OPEN_TO_TYPESDK = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["amount"] = "real_price",
        ["orderid"] = "open_order_id",
    };
}
