using System.Globalization;
using System.Text;
using LuaEngine;
using Quarnel;
using TarnEngine;
using VeskFramework;

public sealed partial class Game
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private PatchVersion pkgPv = new();
    private PatchVersion localPatchVersion = new();
    private PatchVersion serverPatchVersion = new();

    public PatchVersion GetLocalPatchVersion() => localPatchVersion;

    /// <summary>A version record from the bytes of a "patch_version" table (row 1).</summary>
    public static PatchVersion GetVerFromTxt(byte[] bytes)
    {
        var tab = KTabFile.LoadFromString(Utf8NoBom.GetString(bytes));
        const int row = 1;
        return new PatchVersion
        {
            lcr = tab.GetInteger(row, "rvn"),
            luaRvn = tab.GetInteger(row, "luaRvn"),
            engineRvn = tab.GetInteger(row, "engineRvn"),
            download = tab.GetString(row, "download"),
            spMark = tab.GetString(row, "spMark"),
            headMark = tab.GetString(row, "headMark"),
            postfix = tab.GetString(row, "postfix"),
            versionPath = tab.GetString(row, "version"),
            minEngineRvn = tab.GetInteger(row, "minEngineRvn"),
            patchCompressed = tab.GetInteger(row, "patchCompressed"),
            baseRvn = tab.GetInteger(row, "baseRvn"),
        };
    }

    /// <summary>A split file list is valid when it exists and its fields come in threes.</summary>
    public static bool CheckPatchInfoFiles(string[]? fields) => fields is not null && fields.Length % 3 == 0;

    /// <summary>Reads the package's record; its bytes, or null when the package carries none.</summary>
    private byte[]? LoadPkgPatchVersion()
    {
        var rel = KResourceModule.BundlesPathRelative + GameConst.VersionTxt;
        var bytes = KResourceModule.IsStreamingAssetsExists(rel) ? KResourceModule.LoadSyncFromStreamingAssets(rel) : null;
        // A package without a record has nothing to patch; the start-up then skips patching.
        pkgPv = bytes is null ? new PatchVersion() : GetVerFromTxt(bytes);
        GameConst.pkgOrigRvn = pkgPv.lcr;
        GameConst.PatchSPMark = pkgPv.spMark;
        if (GameConst.PatchPostfix.Length == 0)
            GameConst.PatchPostfix = getPostfix();
        return bytes;
    }

    /// <summary>
    /// True for a new or changed package, or when the preference file exists but cannot be read (its
    /// patch state is lost); the persistent state is then reset.
    /// </summary>
    public bool CheckIfNewInstall()
    {
        var inDoc = KResourceModule.TryGetDocumentResourceUrl(GameConst.PackageVersion, false, out var docUrl);
        var inApp = KResourceModule.TryGetInAppStreamingUrl(GameConst.PackageVersion, false, out _);
        var storeLost = Prefs.LoadFailed;
        if (storeLost)
            EngineLog.LogWarning("The preference file could not be read: the content is checked as on a new install");
        else if (inDoc && !inApp)
            return false;
        else if (inDoc)
        {
            // Both copies are read the same way, so a byte-order mark cannot make them differ.
            var doc = DecodeText(File.ReadAllBytes(docUrl));
            var app = DecodeText(KResourceModule.LoadSyncFromStreamingAssets(KResourceModule.BundlesPathRelative + GameConst.PackageVersion));
            if (doc == app)
                return false;
        }

        var bundlesRoot = Path.GetDirectoryName(_persistentPath.TrimEnd('/'))!;
        if (!Directory.Exists(bundlesRoot) || GameConst.RemoteBaseMode)
        {
            Directory.CreateDirectory(bundlesRoot);
        }
        else
        {
            foreach (var file in Directory.GetFiles(bundlesRoot))
                File.Delete(file);
            foreach (var dir in Directory.GetDirectories(bundlesRoot))
                Directory.Delete(dir, true);
        }
        Directory.CreateDirectory(_persistentPath);
        GameConst.PatchSerMark = "";
        Prefs.SetString(GameConst.PartchSerMarkKey, "");
        Prefs.Save();
        Prefs.SetInt(GameConst.UpdateModeStr, 1);
        if (GameConst.RemoteBaseMode)
        {
            Prefs.SetInt(GameConst.BaseDownloadedRvn, -1);
            Prefs.SetInt(GameConst.PatchIntegraty, 0);
        }
        else
        {
            Prefs.SetInt(GameConst.PatchIntegraty, 1);
        }
        // Saved before "package_version" is written: a start interrupted after that still patches next time.
        Prefs.Save();
        return true;
    }

    // The bytes loader's pool lower-cases its urls, which a case-sensitive file system does not
    // forgive for mixed-case names; this reads with the same rule (persistent copy first) as spelled.
    internal static byte[]? ReadContentFile(string relativePath) =>
        KResourceModule.GetResourceFullPath(relativePath, false, out var full) switch
        {
            GetResourceFullPathType.InDocument => File.ReadAllBytes(full),
            GetResourceFullPathType.InApp => File.ReadAllBytes(full),
            _ => null,
        };

    internal static string DecodeText(byte[] bytes)
    {
        var text = Utf8NoBom.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private IEnumerator<object?> OnCopyPb(byte[]? packageRecord)
    {
        LoaderFactory.TraverseLocalFilesTxt(CopyOnePb);
        if (packageRecord is not null)
            PatchFiles.WriteAtomically(_persistentPath + GameConst.VersionTxt, packageRecord);
        yield return new WaitForEndOfFrame();
    }

    /// <summary>Copies a protocol-description file (".pb") from the package into the persistent folder.</summary>
    public void CopyOnePb(string fileName)
    {
        if (!fileName.EndsWith(".pb", StringComparison.Ordinal))
            return;
        if (!ContentPath.TryCombine(_persistentPath, fileName, out var destination, out var error)
            || !ContentPath.TryCombine(KResourceModule.BundlesPathWithoutFileProtocol, fileName, out var source, out error))
            throw new IOException(error);
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        File.Copy(source, destination, true);
    }

    private void UpdatePkgVerDoc()
    {
        var bytes = KResourceModule.LoadSyncFromStreamingAssets(KResourceModule.BundlesPathRelative + GameConst.PackageVersion);
        PatchFiles.WriteAtomically(_persistentPath + GameConst.PackageVersion, bytes);
    }

    private static void ReloadPackageInfo()
    {
        LoaderAsset.PreLoadManifest(true);
        LoaderFactory.LoadLocalFiles(true);
    }

    /// <summary>Reads the start-up window texts ("Config/PatchTxt.txt", patched copy first).</summary>
    public static void ReadPatchTxtTabFile()
    {
        var loader = LoaderFactory.LoadBytes("Config/PatchTxt.txt", LoaderMode.Sync, null);
        var bytes = loader.Bytes;
        loader.ForceDispose();
        if (bytes is not null)
        {
            var lines = DecodeText(bytes).Split('\n');
            for (var i = 2; i < lines.Length; i++)
            {
                var cells = lines[i].TrimEnd('\r').Split('\t');
                if (cells.Length >= 2 && cells[0].Length > 0)
                    patchTxtDict[cells[0]] = cells[1];
            }
        }
        patchTipTitle = patchTxtDict.TryGetValue("tipTitle", out var title) ? title : "提示";
    }

    /// <summary>The address of the server's version record for the current marks.</summary>
    public override string GetRemotePatchUrl(string serverMark)
    {
        var url = new StringBuilder(localPatchVersion.download).Append("/patch_version_").Append(PlatformName);
        if (GameConst.PatchSPMark.Length > 0)
            url.Append('_').Append(GameConst.PatchSPMark);
        if (!string.IsNullOrEmpty(serverMark))
            url.Append('_').Append(serverMark);
        if (GameConst.PatchPostfix.Length > 0)
            url.Append('.').Append(GameConst.PatchPostfix);
        return url.ToString();
    }

    private static string PlatformName => KResourceModule.BuildPlatformName.ToLowerInvariant();

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
