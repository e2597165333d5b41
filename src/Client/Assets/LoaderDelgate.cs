namespace Quarnel;

/// <summary>Called once when a loader completes; <paramref name="isOk"/> is false when it has no result.</summary>
public delegate void LoaderDelgate(bool isOk, LoaderBase loader);
