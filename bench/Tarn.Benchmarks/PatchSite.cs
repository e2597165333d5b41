using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using LuaEngine;
using Quarnel;
using Tarn.DevServer;
using Tarn.Patching;
using Tessaline;
using TarnEngine;
using TarnEngine.Hosting;
using TarnEngine.Lua;
using VeskFramework;

namespace Tarn.Benchmarks;

/// <summary>
/// A package at revision 1 that holds none of <c>count</c> files, and the development server offering
/// revision 2 with all of them, so every start on a fresh data folder downloads the whole set through
/// the client's patch procedure; <see cref="Curl"/> fetches the same files as its baseline.
/// </summary>
internal sealed class PatchSite : IAsyncDisposable
{
    private readonly DevServerHost server = new();
    private readonly string root;
    private readonly string package;
    private readonly string tree;
    private readonly string[] urls;
    private string serverUrl = "";

    private PatchSite(string root, int count)
    {
        this.root = root;
        package = Path.Combine(root, "package");
        tree = Path.Combine(root, "tree");
        Count = count;
        urls = new string[count];
    }

    public int Count { get; }

    /// <summary>The longest engine step of the runs with frame lengths: the main thread's own work in a frame, in ms.</summary>
    public double LongestStep { get; private set; }

    /// <summary>The main thread's CPU time in the longest step, in ms.</summary>
    public double LongestStepCpu { get; private set; }

    /// <summary>The last log line before the longest step ended.</summary>
    public string LongestAfter { get; private set; } = "";

    /// <summary>Garbage-collection pauses inside the longest step, in milliseconds (all threads stop for them).</summary>
    public double LongestStepGc { get; private set; }

    /// <summary>Collections and their total pause over the measured frames of every run.</summary>
    public int Collections { get; private set; }

    public double CollectionPause { get; private set; }

    public static async Task<PatchSite> CreateAsync(int count, int fileSize)
    {
        var site = new PatchSite(Directory.CreateTempSubdirectory("tarn-bench-dl-").FullName, count);
        await site.WriteAsync(fileSize);
        return site;
    }

    private async Task WriteAsync(int fileSize)
    {
        Directory.CreateDirectory(tree);
        var url = await server.StartAsync(tree);
        serverUrl = url;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var bundles = Path.Combine(package, "bundles", "linux");
        void Package(string rel, byte[] bytes)
        {
            var file = Path.Combine(bundles, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        void Signed(string rel, byte[] bytes, string kind, int revision)
        {
            var file = Path.Combine(tree, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            File.WriteAllBytes(file + PatchSignature.SignatureSuffix, PatchSignature.Sign(key, kind, revision, bytes));
        }

        var random = new System.Random(11);
        var body = new byte[fileSize];
        var list = new StringBuilder();
        for (var i = 0; i < Count; i++)
        {
            random.NextBytes(body);
            var name = "f" + i.ToString("0000", CultureInfo.InvariantCulture) + ".k";
            var file = Path.Combine(tree, "2", "bundles", "linux", name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, body);
            list.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(body))).Append('|').Append(fileSize.ToString(CultureInfo.InvariantCulture)).Append('|');
            urls[i] = url + "/2/bundles/linux/" + name;
        }
        Signed("2/bundles/linux/patch_info", Encoding.UTF8.GetBytes(list.ToString()), PatchSignature.FileList, 2);
        Signed("patch_version_linux", Encoding.UTF8.GetBytes(Record(2, url, "2")), PatchSignature.VersionRecord, 2);
        Signed("b_1/bundles/linux/patch_info", [], PatchSignature.FileList, 1);

        Package("patch_info", []);
        Package("patch_version", Encoding.UTF8.GetBytes(Record(1, url, "1")));
        Package("package_version", Encoding.UTF8.GetBytes("pkg-1"));
        Package("cur_files_info.txt", []);
        Package("bundle_pack_info.txt", []);
        Package("Config/PatchTxt.txt", File.ReadAllBytes(Path.Combine(Repository(), "tests", "Client.Tests", "Patching", "PatchTxt.txt")));
        Package(PatchSignature.PublicKeyFileName, Encoding.ASCII.GetBytes(PatchSignature.ExportPublicKeyPem(key)));
        var canvas = BenchPackage.WriteBundle(bundles, "ui/system/login/clickcanvas.prefab.json.k", [],
            [("ui/system/login/clickcanvas.prefab.json", """{"name": "ClickCanvas", "components": [{"type": "TarnEngine.UI.Canvas"}]}""")]);
        BenchPackage.WriteManifest(bundles, [canvas]);
    }

    private static string Record(int rvn, string download, string version) =>
        "rvn\tluaRvn\tengineRvn\tdownload\tspMark\theadMark\tpostfix\tversion\tminEngineRvn\tpatchCompressed\tbaseRvn\n"
        + "int\tint\tint\tstring\tstring\tstring\tstring\tstring\tint\tint\tint\n"
        + $"{rvn}\t0\t1\t{download}\t\t\t\t{version}\t1\t0\t1\n";

    private static string Repository()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Tarn.slnx")))
            dir = Path.GetDirectoryName(dir.TrimEnd('/')) ?? throw new InvalidOperationException("no repository above the benchmark");
        return dir;
    }

    /// <summary>
    /// Seconds from the accepted version record until the patch is committed, on a fresh data folder:
    /// the file lists with their signatures, then every file streamed, hashed and renamed, one sync of the
    /// file system, the commit. Frames run back to back on a headless host, each advancing the clock by
    /// the real time since the last (or, with <paramref name="frameRate"/>, paced to that rate like a
    /// window with vertical sync).
    /// Without <paramref name="pause"/> the fixed 0.3 s pause before the commit is left out.
    /// </summary>
    public double Client(int frameRate = 0, bool pause = true)
    {
        var data = Path.Combine(root, "data");
        if (Directory.Exists(data))
            Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        Reset();
        Application.dataRoot = data;
        Prefs.DeleteAll();
        Prefs.SetInt(GameConst.UpdateModeStr, 1);
        return Run(frameRate, pause);
    }

    /// <summary>
    /// Seconds, measured as for <see cref="Client"/>, of a run after <see cref="Client"/> whose stored
    /// state is not trusted: the client's scan hashes every file of the data folder, finds them right
    /// and downloads nothing.
    /// </summary>
    public double Scan()
    {
        Reset();
        Application.dataRoot = Path.Combine(root, "data");
        File.Delete(Path.Combine(Persistent, "patch_version"));
        Prefs.SetInt(GameConst.PatchIntegraty, 0);
        return Run(0, false);
    }

    /// <summary>
    /// An ordinary update after <see cref="Client"/>: the device is back at revision 1 with its stored list
    /// trusted and every file present as an older copy (one byte changed), so each copy is hashed before its
    /// file is asked for again. Frames are paced to <paramref name="frameRate"/>; the length of every frame
    /// from the accepted record to the commit is added to <paramref name="frames"/>.
    /// </summary>
    public double Update(int frameRate, List<double> frames)
    {
        Reset();
        Application.dataRoot = Path.Combine(root, "data");
        var list = new StringBuilder();
        foreach (var file in Directory.GetFiles(Persistent, "f*.k"))
        {
            using (var stream = File.Open(file, FileMode.Open, FileAccess.ReadWrite))
            {
                var first = stream.ReadByte();
                stream.Position = 0;
                stream.WriteByte((byte)(first ^ 0xFF));
            }
            list.Append(Path.GetFileName(file)).Append("|00000000000000000000000000000000|").Append(new FileInfo(file).Length).Append('|');
        }
        File.WriteAllText(Path.Combine(Persistent, "patch_info"), list.ToString());
        File.WriteAllText(Path.Combine(Persistent, "patch_version"), Record(1, serverUrl, "1"));
        // What the committed first run left (this process's preferences were read before it ran, so they
        // would otherwise be saved over it): the stored list is trusted and the base is in.
        Prefs.SetInt(GameConst.PatchIntegraty, 1);
        Prefs.SetInt(GameConst.BaseDownloadedRvn, 1);
        return Run(frameRate, true, frames);
    }

    /// <summary>Seconds for <c>md5sum</c> over the files <see cref="Client"/> stored, as a whole process.</summary>
    public double Md5sum()
    {
        var start = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true };
        foreach (var file in Directory.GetFiles(Persistent, "f*.k"))
            start.ArgumentList.Add(file);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return clock.Elapsed.TotalSeconds;
    }

    private string Persistent => Path.Combine(root, "data", "bundles", "linux");

    private double Run(int frameRate, bool pause, List<double>? frames = null)
    {
        Application.streamingAssetsPath = package;
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Prefs.Save();
        // Each run starts from a fresh client world, like a fresh launch; the script host and the
        // confirmation switch belong to that world, so they are set inside it.
        using var world = ClientWorld.Create();
        TessalineGame.ScriptHost = new IdleScriptHost();
        Game.AutoConfirm = true;
        var host = new HeadlessHost(new TarnEngine.Fonts.RaylibGlyphRasteriser());
        var engine = Engine.Start(host);
        // Only the pause that shows the full bar before the commit runs on scaled time; at this scale it
        // takes a frame, and the commit still waits for the files to be synced.
        Time.timeScale = pause ? 1f : 1000f;
        var clock = Stopwatch.StartNew();
        // The splash and the head-code request come before the patch procedure and are not timed.
        var started = -1.0;
        var lastMessage = "";
        void OnLog(string message, string stack, LogType type)
        {
            lastMessage = message;
            if (started < 0 && message == "LogKeyEvent: patch_version_finish")
                started = clock.Elapsed.TotalSeconds;
        }
        Application.logMessageReceived += OnLog;
        var game = new SceneObject("Game").AddComponent<Game>();
        var last = 0.0;
        var frame = frameRate > 0 ? 1.0 / frameRate : 0.0;
        try
        {
            while (!game.PatchSuccess)
            {
                if (Game.StartupFailure is { } failure)
                    throw new InvalidOperationException(failure.Message);
                if (clock.Elapsed.TotalSeconds > 120)
                    throw new TimeoutException("the patch did not finish within two minutes");
                var now = clock.Elapsed.TotalSeconds;
                if (frame > 0)
                {
                    while (now - last < frame)
                    {
                        Thread.Yield();
                        now = clock.Elapsed.TotalSeconds;
                    }
                }
                if (frames is not null && started >= 0)
                    frames.Add((now - last) * 1000);
                host.FrameStep = (float)Math.Max(now - last, 1e-6);
                last = now;
                var stepStart = clock.Elapsed.TotalMilliseconds;
                var cpuStart = ThreadCpu.Milliseconds();
                var gcStart = GC.GetTotalPauseDuration().TotalMilliseconds;
                var collectionsStart = GC.CollectionCount(0);
                engine.Step();
                var gcPause = GC.GetTotalPauseDuration().TotalMilliseconds - gcStart;
                if (frames is not null && started >= 0)
                {
                    Collections += GC.CollectionCount(0) - collectionsStart;
                    CollectionPause += gcPause;
                }
                if (frames is not null && started >= 0 && clock.Elapsed.TotalMilliseconds - stepStart > LongestStep)
                {
                    LongestStep = clock.Elapsed.TotalMilliseconds - stepStart;
                    LongestStepCpu = ThreadCpu.Milliseconds() - cpuStart;
                    LongestStepGc = gcPause;
                    LongestAfter = lastMessage + " (frame " + frames.Count + ")";
                }
            }
            // The frame that commits counts too (it has no wait after it).
            if (frames is not null && started >= 0)
                frames.Add((clock.Elapsed.TotalSeconds - last) * 1000);
            var seconds = clock.Elapsed.TotalSeconds - started;
            var stored = Directory.GetFiles(Persistent, "f*.k").Length;
            if (stored != Count)
                throw new InvalidOperationException($"{stored} of {Count} files stored");
            return seconds;
        }
        finally
        {
            Application.logMessageReceived -= OnLog;
            engine.Shutdown();
        }
    }

    /// <summary>Seconds for <c>curl --parallel</c> to fetch the same files into a fresh folder, as a whole process.</summary>
    public double Curl()
    {
        var output = Path.Combine(root, "curl");
        if (Directory.Exists(output))
            Directory.Delete(output, true);
        Directory.CreateDirectory(output);
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])["-s", "--parallel", "--parallel-max", Game.maxConcurrent.ToString(CultureInfo.InvariantCulture)])
            start.ArgumentList.Add(arg);
        for (var i = 0; i < Count; i++)
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Combine(output, "c" + i.ToString("0000", CultureInfo.InvariantCulture) + ".k"));
            start.ArgumentList.Add(urls[i]);
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        errors.Wait();
        var seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
            throw new InvalidOperationException("curl failed with exit code " + process.ExitCode);
        return seconds;
    }

    private static void Reset()
    {
        StartupWindows.Reset();
        LuaFileUtils.Instance.Dispose();
        Game.patchTxtDict.Clear();
        Game.patchTipTitle = "";
        GameConst.HeadCodePatchEnable = true;
        GameConst.LuaHeadCode = "";
        GameConst.ForceIntranet = false;
        GameConst.PatchPostfix = "";
        GameConst.PatchSPMark = "";
        GameConst.PatchSerMark = "";
        GameConst.pkgOrigRvn = 0;
    }

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        Application.dataRoot = null!;
        Application.streamingAssetsPath = null!;
        Directory.Delete(root, true);
    }
}
