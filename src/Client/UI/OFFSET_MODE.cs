/*
 * Two explicitly numbered choices; an unset field reads as WorldSpace.
 */
namespace Quarnel.UI;

public enum OFFSET_MODE
{
    WorldSpace = 0,
    ViewportSpace = 1,
}
