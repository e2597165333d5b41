/// <summary>Keys of a friend entry.</summary>
public static class MevTypeFriendAtt
{
    public const string INTIMACY = "friend_intimacy";
    public const string NEXUS_ID = "nexus_id";
    public const string NEXUS_NAME = "nexus_name";
}
