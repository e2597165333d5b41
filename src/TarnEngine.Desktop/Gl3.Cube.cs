/*
 * Adds the cube-map targets, wrap parameter and capability to the Gl3 constants.
 */
namespace TarnEngine.Desktop;

internal static partial class Gl3
{
    public const int TextureCubeMap = 0x8513;
    public const int TextureCubeMapPositiveX = 0x8515;
    public const int TextureWrapR = 0x8072;
    public const int TextureCubeMapSeamless = 0x884F;
}
