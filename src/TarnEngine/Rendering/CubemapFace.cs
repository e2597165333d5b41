namespace TarnEngine;

/// <summary>The six faces of a <see cref="Cubemap"/>, in the order a strip image stores them.</summary>
public enum CubemapFace
{
    Unknown = -1,
    PositiveX = 0,
    NegativeX = 1,
    PositiveY = 2,
    NegativeY = 3,
    PositiveZ = 4,
    NegativeZ = 5,
}
