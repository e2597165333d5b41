namespace TarnEngine.UI;

/// <summary>A laid-out character: the pen position at its left on the line's top, and its advance, in pixels.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}
