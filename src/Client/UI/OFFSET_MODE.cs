namespace Quarnel.UI;

#pragma warning disable CA1707 // names as scripts and templates spell them
public enum OFFSET_MODE
{
    WorldSpace = 0,
    ViewportSpace = 1,
}
#pragma warning restore CA1707
