/*
 * Lists depth-related textures as separate bits, so values combine: Depth | MotionVectors is 5.
 */
namespace TarnEngine.Rendering;

[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}
