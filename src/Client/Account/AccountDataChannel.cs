namespace KrelSDK;

/// <summary>A channel account to bind to a phone number; never saved.</summary>
public sealed class AccountDataChannel : AccountData
{
    public string uid;
    public string channelName;

    public AccountDataChannel(string channelName, string uid, string dispName, string openID, string token, string accType)
        : base(dispName, openID, token, accType)
    {
        this.uid = uid;
        this.channelName = channelName;
    }
}
