namespace TarnEngine;

/// <summary>Base of textures: size and sampling state.</summary>
public abstract class Texture : Object
{
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Both axes' wrap mode; reads the horizontal one.</summary>
    public TextureWrapMode wrapMode
    {
        get => wrapModeU;
        set => (wrapModeU, wrapModeV) = (value, value);
    }

    public TextureWrapMode wrapModeU { get; set; } = TextureWrapMode.Repeat;
    public TextureWrapMode wrapModeV { get; set; } = TextureWrapMode.Repeat;
    public int anisoLevel { get; set; } = 1;

    public Vector2 texelSize => new(1f / System.Math.Max(1, width), 1f / System.Math.Max(1, height));
}
