/// <summary>Keys of a friend entry.</summary>
// Stand-in: nothing fills it; keys for the scripts, the client reads none.
public static class MevTypeFriendAtt
{
    public const string INTIMACY = "friend_intimacy";
    public const string NEXUS_ID = "nexus_id";
    public const string NEXUS_NAME = "nexus_name";
}
