/*
 * Selects which faces are culled: none, front or back; no value means both.
 */
namespace TarnEngine.Rendering;

public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
