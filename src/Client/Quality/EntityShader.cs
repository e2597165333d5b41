namespace VeskFramework;

/// <summary>The shader family of characters and models.</summary>
public enum EntityShader
{
    Basic = 0,
    PBR = 1,
}
