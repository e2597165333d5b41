/*
 * Names four shadow casting modes, each pinned to an explicit number.
 */
namespace TarnEngine.Rendering;

public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}
