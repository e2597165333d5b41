namespace TarnEngine.UI;

/// <summary>
/// What image mesh building reads of a sprite: its size in texture pixels, border and padding
/// (left, bottom, right, top) and its outer and inner texture rectangles (uMin, vMin, uMax, vMax).
/// The default value stands for "no sprite": everything zero.
/// </summary>
public readonly record struct SpriteGeometry(Vector2 size, Vector4 border, Vector4 outerUV, Vector4 innerUV, Vector4 padding)
{
    public bool hasBorder => border.x != 0f || border.y != 0f || border.z != 0f || border.w != 0f;
}
