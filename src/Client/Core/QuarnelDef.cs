/*
 * Names the content build's folders as constants, which the compiler copies into the code that
 * uses them.
 */
namespace Quarnel;

/// <summary>Folder names of the content build.</summary>
public static class QuarnelDef
{
    public const string ResourcesBuildDir = "BundleResources";
    public const string ResourcesEditDir = "Res";
    public const string ResourcesBuildCacheDir = "_ResourcesCache_";
    public const string ResourcesBuildInfosDir = "ResourcesBuildInfos";
    public const string RedundaciesDir = "_Redundancies_";
}
