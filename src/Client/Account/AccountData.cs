namespace KrelSDK;

/// <summary>A saved account; <see cref="dispName"/> is the key entries are matched by.</summary>
public class AccountData
{
    public string dispName;
    public string openID;
    public string token;
    public string accType;

    public AccountData(string dispName, string openID, string token, string accType)
    {
        this.dispName = dispName;
        this.openID = openID;
        this.token = token;
        this.accType = accType;
    }
}
