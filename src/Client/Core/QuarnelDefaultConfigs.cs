namespace Quarnel;

/// <summary>Keys of section "Quarnel" that can be read by value; the name of each is its key.</summary>
public enum QuarnelDefaultConfigs
{
    AssetBundleExt = 0,
    ProductRelPath = 1,
    AssetBundleBuildRelPath = 2,
    BuildTemp = 3,
    StreamingBundlesFolderName = 4,
}
