/// <summary>Account types that appear as "channel_id" of a login on the in-house channel.</summary>
public static class MevTypeAccountType
{
    public const string DEVICE_ID = "device_id";
    public const string PHONE_NUMBER = "phone_number";
    public const string OPEN_TOKEN = "open_token";
    public const string NAME_PWD = "name_pwd";
}
