namespace Tarn.ContentBuilder;

/// <summary>Names and folders of a package, fixed by what the client reads.</summary>
internal static class PackageLayout
{
    public const string Platform = "Linux";
    public const string BundleExtension = ".k";
    public const string ScriptBundleExtension = ".luabundle.k";

    /// <summary>The bundle folder below the package root: "bundles/linux/".</summary>
    public static readonly string BundlesRelative = "bundles/" + Platform.ToLowerInvariant() + "/";

    /// <summary>The manifest bundle is named after the platform, in the lower case the loaders ask for.</summary>
    public static readonly string ManifestBundle = Platform.ToLowerInvariant();

    public const string PatchVersion = "patch_version";
    public const string PatchInfo = "patch_info";
    public const string CurFilesInfo = "cur_files_info.txt";
    public const string PackageVersion = "package_version";
    public const string BundlePackInfo = "bundle_pack_info.txt";

    /// <summary>Content folders, one a line, whose files ship as bytes whatever their ending, without being read.</summary>
    public const string BytesFolders = "bytes_folders.txt";

    /// <summary>Source folders with a role of their own; everything else under content/ is an asset.</summary>
    public const string ScriptsFolder = "lua";
    public const string PackageFilesFolder = "package";
    public const string SettingFolder = "Setting";
    public const string FontAssetFolder = "fonts";
}
