/// <summary>Publisher channel ids.</summary>
public static class ChannelID
{
    public const string QETH = "qeth";
    /// <summary>
    /// MevTypeSDK.isDornell accepts this id or DORNELL_MC, matching case exactly.
    /// </summary>
    public const string DORNELL = "dornell";
    public const string DORNELL_MC = "dornellmc";
}
