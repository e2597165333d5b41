/*
 * RenderTexture turns Default into ARGB32, so its format never reads Default.
 */
namespace TarnEngine.Rendering;

public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    Default = 7,
    RHalf = 15,
}
