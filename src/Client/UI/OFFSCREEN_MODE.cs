/*
 * Four explicitly numbered choices; an unset field reads as Constrain.
 */
namespace Quarnel.UI;

public enum OFFSCREEN_MODE
{
    Constrain = 0,
    Limit = 1,
    DoNothing = 2,
    AutoHide = 3,
}
