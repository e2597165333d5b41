namespace Quarnel;

/// <summary>How a loader loads: over frames, or inside the call that asks for it.</summary>
public enum LoaderMode
{
    Async = 0,
    Sync = 1,
}
