using Tarn.Tests.Shared;
using System.Text;
using Quarnel;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace Tarn.Client.Tests.Assets;

/// <summary>
/// A headless engine with its own data folder, an empty package bundle folder and the resource
/// module, with the loader pool and bundle cache back at their start state.
/// </summary>
public sealed class LoaderEnvironment : IDisposable
{
    private readonly List<AssetBundleManifestEntry> manifestEntries = [];
    private readonly ILogSink? previousSink;
    private readonly FlowMark flow = new();

    public LoaderEnvironment()
    {
        DataRoot = Directory.CreateTempSubdirectory("tarn-loaders-").FullName;
        Application.dataRoot = DataRoot;
        World = ClientWorld.Create();
        previousSink = EngineLog.sink;
        EngineLog.sink = null;
        Application.logMessageReceived += Record;
        Host = new HeadlessHost(new RaylibGlyphRasteriser());
        Engine = Engine.Start(Host);
        Module = KResourceModule.CreateKResourceModule();
        PackageFolder = Path.Combine(Application.streamingAssetsPath, "bundles", "linux");
        PersistentFolder = Path.Combine(Application.persistentDataPath, "bundles", "linux");
        Directory.CreateDirectory(PackageFolder);
    }

    public HeadlessHost Host { get; }

    public ClientWorld World { get; }

    public Engine Engine { get; }

    public KResourceModule Module { get; }

    public string DataRoot { get; }

    public string PackageFolder { get; }

    public string PersistentFolder { get; }

    public List<(LogType Type, string Message)> Logs { get; } = [];

    public IEnumerable<string> Errors => Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    public static byte[] Png(int width, int height) => new Texture2D(width, height).EncodeToPNG();

    /// <summary>Writes a bundle file into the package folder and records its dependencies for the manifest.</summary>
    public string AddBundle(string bundleName, string[] dependencies, params (string Path, byte[] Bytes)[] assets)
    {
        var bytes = BundleBytes(bundleName, assets);
        var file = Path.Combine(PackageFolder, bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        manifestEntries.Add(new AssetBundleManifestEntry(bundleName, Hash128.Compute(bytes), dependencies));
        return file;
    }

    public static byte[] BundleBytes(string bundleName, params (string Path, byte[] Bytes)[] assets)
    {
        var writer = new AssetBundleWriter(bundleName);
        foreach (var (path, bytes) in assets)
            writer.AddSource(path, bytes);
        using var stream = new MemoryStream();
        writer.Write(stream);
        return stream.ToArray();
    }

    /// <summary>Writes the manifest bundle "linux" and the bundle pack list into the package folder.</summary>
    public void WriteManifest(string packList = "")
    {
        using (var file = File.Create(Path.Combine(PackageFolder, "linux")))
            AssetBundleWriter.WriteManifest(file, "Linux", manifestEntries);
        File.WriteAllText(Path.Combine(PackageFolder, LuaEngine.GameConst.BundlePackInfoTxt), packList);
    }

    public void WritePersistent(string relativeName, byte[] bytes)
    {
        var file = Path.Combine(PersistentFolder, relativeName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Engine.Step();
    }

    /// <summary>
    /// Steps frames until the condition holds. Bundle files are read off the main thread, so the
    /// limit is high; it only guards a hang.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            Engine.Step();
        }
        Assert.True(condition(), $"condition not reached within {maxFrames} frames");
    }

    /// <summary>Steps frames until the next collection pass has run.</summary>
    public void Collect()
    {
        LoaderFactory.LastGcTime = -1f;
        Step();
    }

    private void Record(string message, string stack, LogType type)
    {
        if (flow.IsHere)
            Logs.Add((type, message));
    }

    public void Dispose()
    {
        Engine.Shutdown();
        World.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        Application.logMessageReceived -= Record;
        EngineLog.sink = previousSink;
        Application.dataRoot = null!;
        Directory.Delete(DataRoot, recursive: true);
    }
}
