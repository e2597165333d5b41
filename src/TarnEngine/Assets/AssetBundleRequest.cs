namespace TarnEngine;

/// <summary>An asynchronous asset load from a bundle; <see cref="asset"/> is the first result, or null.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private Object[] results = [];

    internal AssetBundleRequest()
    {
    }

    public Object? asset => results.Length > 0 ? results[0] : null;

    public Object[] allAssets => (Object[])results.Clone();

    internal void Complete(Object[] loaded)
    {
        results = loaded;
        Finish();
    }
}
