namespace Quarnel.UI;

#pragma warning disable CA1707 // names as scripts and templates spell them
public enum OFFSCREEN_MODE
{
    Constrain = 0,
    Limit = 1,
    DoNothing = 2,
    AutoHide = 3,
}
#pragma warning restore CA1707
