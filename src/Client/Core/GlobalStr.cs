namespace VeskFramework;

/// <summary>Names of the script-table functions that the script component calls.</summary>
public static class GlobalStr
{
    public const string UpdateStr = "Update";
    public const string AwakeStr = "Awake";
    public const string StartStr = "Start";
}
