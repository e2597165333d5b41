namespace TarnEngine;

/// <summary>Vertex channels a canvas passes to shaders beyond position, colour and the first texture coordinates.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
}
