using System.Collections;
using System.Text;
using LuaEngine;
using TarnEngine;

namespace Quarnel;

/// <summary>
/// Loads one asset bundle with every bundle it depends on, each opened once however many loaders
/// need it. Only the bundle's own file decides success; a missing dependency does not.
/// </summary>
public sealed class LoaderAsset : LoaderBase
{
    private const string ManifestAssetName = "AssetBundleManifest";


    // Parsers in the order they were made: the bundle itself first, then its dependencies breadth first.
    private readonly List<ParserAsset> parserOrder = [];
    private readonly Dictionary<string, ParserAsset> bundleParsers = new(StringComparer.Ordinal);

    public AssetBundle? Bundle => ResultObject as AssetBundle;

    public static bool HasCachedDocDir => ParserAsset.State.HasCachedDocDir;

    /// <summary>The dependency manifest; null before it was read or when it could not be.</summary>
    public static AssetBundleManifest? Manifest => ParserAsset.State.Manifest;

    internal IReadOnlyDictionary<string, ParserAsset> Parsers => bundleParsers;

    private static string BundleExt => ParserAsset.State.BundleExt ??= AppEngine.GetConfig(QuarnelDefaultConfigs.AssetBundleExt);

    /// <summary>The bundle that holds an asset: its pack bundle, else the asset path plus the bundle extension.</summary>
    public static string GetBundleFromAsset(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        PreLoadManifest(false);
        return ParserAsset.State.PackInfo.TryGetValue(assetPath.ToLowerInvariant(), out var pack) ? pack : assetPath + BundleExt;
    }

    /// <summary>A bundle's name as the content builder writes it: lower case (the same string when it already is).</summary>
    public static string BundleName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var c in path)
        {
            if (char.ToLowerInvariant(c) != c)
                return path.ToLowerInvariant();
        }
        return path;
    }

    /// <summary>
    /// Reads the dependency manifest, indexes the persistent bundle folder and reads the pack list;
    /// only once unless forced (after a patch). A missing manifest is logged and makes bundle loads
    /// fail until a forced read succeeds.
    /// </summary>
    public static void PreLoadManifest(bool force)
    {
        var state = ParserAsset.State;
        if (state.IsManifestLoaded && !force)
            return;
        state.IsManifestLoaded = true;
        if (state.ManifestBundle != null)
            state.ManifestBundle.Unload(true);
        state.ManifestBundle = null;
        state.Manifest = null;

        var platformName = KResourceModule.GetBuildPlatformName();
        // The manifest bundle is named after the platform, in lower case like every bundle.
        var bytes = LoaderFactory.ReadBytesOnce(platformName.ToLowerInvariant());
        if (bytes is not null)
        {
            state.ManifestBundle = AssetBundle.LoadFromMemory(bytes);
            if (state.ManifestBundle != null)
                state.Manifest = state.ManifestBundle.LoadAsset<AssetBundleManifest>(ManifestAssetName);
        }
        if (state.Manifest == null)
            EngineLog.LogError($"The bundle manifest \"{platformName.ToLowerInvariant()}\" could not be read; bundles can't be loaded.");

        ScanDocDirFiles();
        LoadBundlePackInfo();
    }

    /// <summary>Rebuilds the index of the persistent bundle folder.</summary>
    public static void ScanDocDirFiles()
    {
        var state = ParserAsset.State;
        var docFileDict = state.DocFiles;
        docFileDict.Clear();
        var folder = KResourceModule.DocumentResourcesPathWithoutFileProtocol;
        if (Directory.Exists(folder))
        {
            var root = Path.GetFullPath(folder);
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                docFileDict[Path.GetRelativePath(root, file).Replace('\\', '/')] = file;
        }
        state.HasCachedDocDir = true;
    }

    /// <summary>Adds or replaces one entry of the persistent folder index.</summary>
    public static void AddDocDirFile(string relativeName, string absolutePath)
    {
        ArgumentNullException.ThrowIfNull(relativeName);
        ArgumentNullException.ThrowIfNull(absolutePath);
        ParserAsset.State.DocFiles[relativeName] = absolutePath;
    }

    /// <summary>The indexed absolute path of a persistent file, or "".</summary>
    public static string GetDocDirFile(string relativeName) =>
        ParserAsset.State.DocFiles.TryGetValue(relativeName, out var path) ? path : "";

    /// <summary>Rereads "bundle_pack_info.txt"; a missing list is logged and leaves it empty.</summary>
    public static void LoadBundlePackInfo()
    {
        var bundlePackInfo = ParserAsset.State.PackInfo;
        bundlePackInfo.Clear();
        var bytes = LoaderFactory.ReadBytesOnce(GameConst.BundlePackInfoTxt);
        if (bytes is null)
        {
            EngineLog.LogError($"The bundle pack list \"{GameConst.BundlePackInfoTxt}\" is missing.");
            return;
        }
        ParsePackList(Encoding.UTF8.GetString(bytes), bundlePackInfo);
    }

    /// <summary>
    /// "::name" starts a pack bundle; every other line is an asset path in it. Lines before the first
    /// pack line are ignored, and reading stops at the first empty line.
    /// </summary>
    internal static void ParsePackList(string text, Dictionary<string, string> into)
    {
        using var reader = new StringReader(text);
        string? current = null;
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0)
                return;
            if (line.StartsWith("::", StringComparison.Ordinal))
                current = line[2..];
            else if (current is not null)
                into[line] = current;
        }
    }

    public override void Load()
    {
        PreLoadManifest(false);
        base.Load();
    }

    protected override IEnumerator CoLoad()
    {
        var assetBundleManifest = ParserAsset.State.Manifest;
        if (assetBundleManifest == null)
        {
            OnFinish(null);
            yield break;
        }

        var queue = new Queue<string>();
        queue.Enqueue(Url);
        while (queue.Count > 0)
        {
            var name = queue.Dequeue();
            if (bundleParsers.ContainsKey(name))
                continue;
            var parser = new ParserAsset(name, mode, RoutineHost);
            bundleParsers.Add(name, parser);
            parserOrder.Add(parser);
            foreach (var dependency in assetBundleManifest.GetDirectDependencies(name))
            {
                if (!string.IsNullOrEmpty(dependency) && !bundleParsers.ContainsKey(dependency))
                    queue.Enqueue(dependency);
            }
        }

        int total = parserOrder.Count;
        for (int i = 0; i < total; i++)
        {
            var parser = parserOrder[i];
            while (!parser.IsFinished)
            {
                if (IsDisposed)
                {
                    DisposeParsers();
                    yield break;
                }
                Progress = (i + parser.Progress) / total;
                yield return null;
            }
            Progress = (float)(i + 1) / total;
        }
        Progress = 1f;
        OnFinish(parserOrder[0].Bundle);
    }

    /// <summary>Reopens the loader's own bundle from its current file and makes it the result.</summary>
    public void ReloadBundle()
    {
        if (!bundleParsers.TryGetValue(Url, out var own) || own.Bundle == null)
            return;
        ResultObject = own.ReloadBundle();
    }

    protected override void DoDispose()
    {
        DisposeParsers();
        base.DoDispose();
    }

    private void DisposeParsers()
    {
        foreach (var parser in parserOrder)
            parser.Dispose();
        parserOrder.Clear();
        bundleParsers.Clear();
    }
}
