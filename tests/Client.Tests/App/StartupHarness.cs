using Tarn.Tests.Shared;
using System.Security.Cryptography;
using System.Text;
using AppSettings;
using LuaEngine;
using Quarnel;
using Tarn.ContentBuilder;
using Tarn.Client.Tests.Net;
using Tarn.Patching;
using Tessaline;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.Lua;
using VeskFramework;

namespace Tarn.Client.Tests.Startup;

/// <summary>
/// A package, a persistent folder and a patch server for the start-up: the package holds revision 1
/// ("a.k", "b.txt", "proto/x.pb"), the server revision 2 ("a.k" changed, "c.k" new). The server is
/// in process: its replies come in the frames the engine steps, so a run does not depend on the
/// machine's speed. A run boots <see cref="Game"/> on a headless engine and steps frames.
/// </summary>
public sealed class StartupHarness : IAsyncDisposable
{
    public static readonly byte[] A1 = Encoding.UTF8.GetBytes("a, revision 1");
    public static readonly byte[] A2 = Encoding.UTF8.GetBytes("a, revision 2 -- changed");
    public static readonly byte[] B = Encoding.UTF8.GetBytes("b stays");
    public static readonly byte[] C2 = Encoding.UTF8.GetBytes("c, new in revision 2");
    public static readonly byte[] Pb = Encoding.UTF8.GetBytes("proto");

    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private Engine? engine;
    private ClientWorld? world;

    public StartupHarness()
    {
        DataRoot = Directory.CreateTempSubdirectory("tarn-startup-").FullName;
        Package = Path.Combine(DataRoot, "package");
        Tree = Path.Combine(DataRoot, "tree");
        ResetStatics();
        Application.dataRoot = DataRoot;
        Application.streamingAssetsPath = Package;
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Application.logMessageReceived += Record;
    }

    public string DataRoot { get; }

    public string Package { get; }

    public string Tree { get; }

    public string PackageBundles => Path.Combine(Package, "bundles", "linux");

    public string Persistent => Path.Combine(DataRoot, "bundles", "linux");

    /// <summary>The patch server: <c>Faults.Add</c> takes the development server's rules or scripted replies.</summary>
    public ScriptedServer Server { get; } = new();

    public string Url { get; private set; } = "";

    public RecordingScriptHost Scripts { get; private set; } = new();

    public Game? Game { get; private set; }

    private readonly FlowMark flow = new();

    public List<string> Logs { get; } = [];

    public IEnumerable<string> Milestones => Logs.Where(l => l.StartsWith("LogKeyEvent: ", StringComparison.Ordinal)).Select(l => l["LogKeyEvent: ".Length..]);

    public string[] FileRequests => [.. Server.Requests.Where(r => r.StartsWith("/2/", StringComparison.Ordinal) && !r.EndsWith("patch_info", StringComparison.Ordinal) && !r.EndsWith(".sig", StringComparison.Ordinal))];

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string List(params (string Path, byte[] Bytes)[] files) =>
        string.Join('|', files.Select(f => $"{f.Path}|{Md5(f.Bytes)}|{f.Bytes.Length}"));

    public static string Record(int rvn, string download, string version = "1", int minEngine = 1, int compressed = 0, int baseRvn = 1, string headMark = "") =>
        "rvn\tluaRvn\tengineRvn\tdownload\tspMark\theadMark\tpostfix\tversion\tminEngineRvn\tpatchCompressed\tbaseRvn\n"
        + "int\tint\tint\tstring\tstring\tstring\tstring\tstring\tint\tint\tint\n"
        + $"{rvn}\t0\t1\t{download}\t\t{headMark}\t\t{version}\t{minEngine}\t{compressed}\t{baseRvn}\n";

    /// <summary>Starts the server and writes the package and the revision-2 tree.</summary>
    public Task<StartupHarness> StartAsync(Action<StartupHarness>? adjust = null)
    {
        ServeTree();
        var pkg = new (string, byte[])[] { ("a.k", A1), ("b.txt", B), ("proto/x.pb", Pb) };
        foreach (var (path, bytes) in pkg)
            WritePackage(path, bytes);
        WritePackage("patch_info", List(pkg));
        WritePackage("patch_version", Record(1, Url));
        WritePackage("package_version", "pkg-1");
        WritePackage("cur_files_info.txt", "a.k\r\nb.txt\r\nproto/x.pb\r\n");
        WritePackage("Config/PatchTxt.txt", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "PatchTxt.txt")));
        WritePackage(PatchSignature.PublicKeyFileName, PatchSignature.ExportPublicKeyPem(key));
        WriteTemplates();
        WritePackage("bundle_pack_info.txt", "");

        var rev2 = new (string, byte[])[] { ("a.k", A2), ("b.txt", B), ("proto/x.pb", Pb), ("c.k", C2) };
        ServeSigned("patch_version_linux", Record(2, Url, "2"));
        ServeSigned("2/bundles/linux/patch_info", List(rev2));
        ServeSigned("b_1/bundles/linux/patch_info", List(pkg));
        Serve("2/bundles/linux/a.k", A2);
        Serve("2/bundles/linux/c.k", C2);
        Prefs.SetInt(GameConst.UpdateModeStr, 1);
        adjust?.Invoke(this);
        return Task.FromResult(this);
    }

    private void ServeTree()
    {
        Directory.CreateDirectory(Tree);
        Server.Transport.ServeFolder(Tree);
        Url = Server.BaseUrl;
    }

    /// <summary>
    /// Builds the repository's demo content as the package and its second revision as the served patch tree,
    /// the way the run script does, and starts the server on it.
    /// </summary>
    public Task<StartupHarness> StartDemoAsync()
    {
        ServeTree();
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tarn.slnx")))
            root = Path.GetDirectoryName(root.TrimEnd('/')) ?? throw new InvalidOperationException("no repository above the tests");
        Builder.Run(new BuildOptions
        {
            Content = Path.Combine(root, "content"),
            Out = Package,
            Download = Url,
            SigningKey = Path.Combine(DataRoot, "keys", "signing.pem"),
            Revision2 = Path.Combine(root, "content-patch"),
            PatchOut = Tree,
        }, TextWriter.Null);
        return Task.FromResult(this);
    }

    /// <summary>Writes one bundle per template and the manifest; the start-up's click window is always among them.</summary>
    public void WriteTemplates(params (string Asset, string Json)[] templates)
    {
        var entries = new List<AssetBundleManifestEntry>();
        foreach (var (asset, json) in templates.Prepend(("ui/system/login/clickcanvas.prefab.json", """{"name": "ClickCanvas", "components": [{"type": "TarnEngine.UI.Canvas"}]}""")))
        {
            var writer = new AssetBundleWriter(asset + ".k");
            writer.AddSource(asset, Encoding.UTF8.GetBytes(json));
            using var bytes = new MemoryStream();
            writer.Write(bytes);
            WritePackage(asset + ".k", bytes.ToArray());
            entries.Add(new AssetBundleManifestEntry(asset + ".k", Hash128.Compute(bytes.ToArray()), []));
        }
        using var manifest = File.Create(Path.Combine(PackageBundles, "linux"));
        AssetBundleWriter.WriteManifest(manifest, "Linux", entries);
    }

    public void WritePackage(string rel, string text) => WritePackage(rel, Encoding.UTF8.GetBytes(text));

    public void WritePackage(string rel, byte[] bytes)
    {
        var file = Path.Combine(PackageBundles, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public void Serve(string rel, byte[] bytes)
    {
        var file = Path.Combine(Tree, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public void ServeSigned(string rel, string text) => ServeSigned(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Serves the file with a signature for what its path says it is: a version record for its own
    /// revision, "REV/…/patch_info" or "b_REV/…/patch_info" for that revision, a head code for none.
    /// </summary>
    public void ServeSigned(string rel, byte[] bytes)
    {
        Serve(rel, bytes);
        var (kind, revision) = SignedAs(rel, bytes);
        Serve(rel + PatchSignature.SignatureSuffix, PatchSignature.Sign(key, kind, revision, bytes));
    }

    private static (string Kind, int Revision) SignedAs(string rel, byte[] bytes)
    {
        if (rel.StartsWith(PatchSignature.VersionRecord, StringComparison.Ordinal))
            return (PatchSignature.VersionRecord, Game.GetVerFromTxt(bytes).lcr);
        if (rel.EndsWith(PatchSignature.FileList, StringComparison.Ordinal))
        {
            var folder = rel[..rel.IndexOf('/', StringComparison.Ordinal)];
            if (folder.StartsWith(GameConst.RemoteBasePrefix, StringComparison.Ordinal))
                folder = folder[GameConst.RemoteBasePrefix.Length..];
            return (PatchSignature.FileList, int.TryParse(folder, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var revision) ? revision : PatchSignature.NoRevision);
        }
        return (PatchSignature.HeadCode, PatchSignature.NoRevision);
    }

    public void ServeHeadCode(string rel, string json) =>
        ServeSigned(rel, Encoding.ASCII.GetBytes(AES.AESEncryptStringToBase64(json, DeploySettings.HeadCodeKey)));

    /// <summary>Boots the start-up object on a fresh engine (the persistent folder and preferences stay).</summary>
    public Game Boot(bool realScripts = false)
    {
        // The engine reads the preference file when it starts; what the test set must be in it.
        Prefs.Save();
        // A start again: a new world in place of the last one, with the deploy settings and seams the test set.
        engine?.Shutdown();
        engine = null;
        world = world?.Restart() ?? ClientWorld.Create();
        ResetRunStatics();
        Scripts = new RecordingScriptHost();
        TessalineGame.ScriptHost = realScripts ? null : Scripts;
        engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        Game = new SceneObject("Game").AddComponent<Game>();
        return Game;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            engine!.Step();
    }

    /// <summary>
    /// Steps frames until the condition holds, within a frame limit. The server answers in frames, so no
    /// real time needs to pass: <paramref name="frameMs"/> is kept for callers and no longer paces frames.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 20_000, double frameMs = 1)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            engine!.Step();
            // Bundle opens and the script binding run on other threads: let them have the core.
            Thread.Yield();
        }
        Assert.True(condition(), $"condition not reached within {maxFrames} frames; log:\n{string.Join("\n", Logs.TakeLast(15))}");
    }

    public StartupWindow WaitForBox()
    {
        StepUntil(() => StartupWindows.ConfirmBoxes().Any());
        return StartupWindows.ConfirmBoxes().First();
    }

    public static void Click(StartupWindow box, string button = "BtnConfirm") => box.Button(button)!.onClick.Invoke();

    public string Content(StartupWindow box) => box.Text("TextContent")!.text;

    public bool RecordIsCommitted(int rvn) =>
        File.Exists(Path.Combine(Persistent, "patch_version")) && File.ReadAllText(Path.Combine(Persistent, "patch_version")).Split('\n')[2].StartsWith(rvn + "\t", StringComparison.Ordinal);

    private void Record(string message, string stack, LogType type)
    {
        if (flow.IsHere)
            Logs.Add(message);
    }

    private void ShutdownEngine()
    {
        if (engine is null)
            return;
        engine.Shutdown();
        engine = null;
        world?.Dispose();
        world = null;
    }

    // Everything one start sets for the run; persistent files and preferences stay, like on a device.
    private static void ResetRunStatics()
    {
        StartupWindows.Reset();
        // The script reader is made once per run with that run's bundle switch and search paths.
        LuaFileUtils.Instance.Dispose();
        Game.patchTxtDict.Clear();
        Game.patchTipTitle = "";
        Game.AutoConfirm = false;
        GameConst.HeadCodePatchEnable = true;
        GameConst.LuaHeadCode = "";
        GameConst.ForceIntranet = false;
        GameConst.PatchPostfix = "";
        GameConst.PatchSPMark = "";
        GameConst.PatchSerMark = "";
        GameConst.pkgOrigRvn = 0;
    }

    private static void ResetStatics()
    {
        ResetRunStatics();
        Prefs.DeleteAll();
        DeploySettings.PatchServerOverride = "";
    }

    public ValueTask DisposeAsync()
    {
        ShutdownEngine();
        ResetStatics();
        Application.logMessageReceived -= Record;
        Application.dataRoot = null!;
        Application.streamingAssetsPath = null!;
        Server.Dispose();
        key.Dispose();
        Directory.Delete(DataRoot, true);
        return ValueTask.CompletedTask;
    }
}
