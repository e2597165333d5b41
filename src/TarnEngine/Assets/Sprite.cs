namespace TarnEngine;

/// <summary>
/// A rectangle of a texture with a pivot and nine-slice border. Rectangles are in texture pixels
/// from the bottom-left corner; the pivot is in pixels from the rectangle's bottom-left, as the
/// engine reports it; borders are left, bottom, right, top in pixels.
/// </summary>
public class Sprite : Object
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        float tw = texture.width, th = texture.height;
        uv =
        [
            new Vector2(rect.xMin / tw, rect.yMin / th),
            new Vector2(rect.xMax / tw, rect.yMin / th),
            new Vector2(rect.xMin / tw, rect.yMax / th),
            new Vector2(rect.xMax / tw, rect.yMax / th),
        ];
    }

    public Texture2D texture { get; }
    public Rect rect { get; }
    public Rect textureRect => rect;
    public Vector2 pivot { get; }
    public Vector4 border { get; }
    public float pixelsPerUnit { get; }

    /// <summary>Packed texture coordinates of the corners: bottom-left, bottom-right, top-left, top-right.</summary>
    public Vector2[] uv { get; }

    /// <summary>The sprite's extent in world units around its pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0f);
            var center = new Vector3(((rect.width * 0.5f) - pivot.x) / pixelsPerUnit, ((rect.height * 0.5f) - pivot.y) / pixelsPerUnit, 0f);
            return new Bounds(center, size);
        }
    }

    /// <summary>Makes a sprite; <paramref name="pivot"/> is normalised (0..1) within the rectangle.</summary>
    /// <exception cref="ArgumentException">The rectangle does not lie inside the texture.</exception>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height || rect.width <= 0 || rect.height <= 0)
            throw new ArgumentException($"Sprite rectangle {rect} is outside the {texture.width}x{texture.height} texture.", nameof(rect));
        if (pixelsPerUnit <= 0)
            pixelsPerUnit = 100f;
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border);
    }
}
