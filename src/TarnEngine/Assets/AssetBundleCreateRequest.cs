namespace TarnEngine;

/// <summary>An asynchronous bundle open; <see cref="assetBundle"/> is set (or null on failure) once done.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest()
    {
    }

    public AssetBundle? assetBundle { get; private set; }

    internal void Report(float value) => ReportProgress(value);

    internal void Complete(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Finish();
    }
}
