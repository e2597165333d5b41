/*
 * Numbers the shadow kinds a quality level selects, Disable being the zero default.
 */
namespace TarnEngine;

public enum ShadowQuality
{
    Disable = 0,
    HardOnly = 1,
    All = 2,
}
