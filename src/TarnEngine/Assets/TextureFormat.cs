namespace TarnEngine;

/// <summary>Pixel formats. Textures keep RGBA32 pixels on the CPU; the format records what was asked for or decoded.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
}
