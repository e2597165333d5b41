namespace TarnEngine.UI;

/// <summary>A laid-out line: its first character's index in the text, its height and its top, in pixels.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public float height;
    public float topY;
}
