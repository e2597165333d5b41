/*
 * Decides whether LightmapSettings.TryGet also hands out a slot's direction map.
 */
namespace TarnEngine.Rendering;

public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}
