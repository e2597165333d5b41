namespace Quarnel;

/// <summary>The synchronous and the asynchronous loader of one kind and url; either may be missing.</summary>
public sealed class LoaderPair
{
    public LoaderBase? syncLoader { get; set; }

    public LoaderBase? asyncLoader { get; set; }

    public void Add(LoaderBase loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (loader.mode == LoaderMode.Sync)
            syncLoader = loader;
        else
            asyncLoader = loader;
    }

    /// <summary>Removes this very loader from whichever slot holds it; true when both slots are then empty.</summary>
    public bool Remove(LoaderBase loader)
    {
        if (ReferenceEquals(syncLoader, loader))
            syncLoader = null;
        else if (ReferenceEquals(asyncLoader, loader))
            asyncLoader = null;
        return syncLoader is null && asyncLoader is null;
    }
}
