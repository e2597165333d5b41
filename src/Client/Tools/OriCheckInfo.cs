namespace VeskFramework;

/// <summary>A battle scene the capture visits: its id, path and origin point.</summary>
public sealed class OriCheckInfo
{
    public int Id { get; set; }
    public string ScenePath { get; set; } = string.Empty;
    public TarnEngine.Vector3 OriPos { get; set; }
}
