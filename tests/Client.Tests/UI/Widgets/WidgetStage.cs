using Quarnel;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Rendering;
using TarnEngine.UI;
using VeskFramework;

namespace Client.Tests.UI.Widgets;

/// <summary>
/// The loader environment with an overlay canvas (world units are screen pixels), an optional sprite atlas
/// "UI/GUIRes/Test/Icons" holding sprites a, c and star, and user-interface sounds recorded.
/// </summary>
internal sealed class WidgetStage : IDisposable
{
    public const string AtlasPath = "Test/Icons";

    private const string AtlasJson = """
        {"texture": {"$asset": "ui/guires/test/icons.png"},
         "sprites": [{"name": "a", "rect": [0, 0, 4, 4]}, {"name": "c", "rect": [4, 0, 4, 4]}, {"name": "star", "rect": [0, 4, 8, 4]}]}
        """;

    private readonly RecordingUISfxPlayer sfx = new();

    public WidgetStage(params (string Path, string Json)[] assets)
    {
        Env = new LoaderEnvironment();
        Env.AddBundle("ui/guires/test/icons.png.k", [], ("ui/guires/test/icons.png", LoaderEnvironment.Png(8, 8)),
            ("ui/guires/test/icons.spriteatlas.json", LoaderEnvironment.Text(AtlasJson)));
        foreach (var (path, json) in assets)
            Env.AddBundle(path + ".k", [], (path, LoaderEnvironment.Text(json)));
        Env.WriteManifest();
        Root = new SceneObject("canvas", typeof(RectTransform));
        var rt = (RectTransform)Root.transform;
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.sizeDelta = new Vector2(1280, 720);
        rt.position = new Vector3(640, 360, 0);
        Root.AddComponent<Canvas>();
        ClientWorld.Current.Set<IUISfxPlayer>(sfx);
    }

    public LoaderEnvironment Env { get; }

    public SceneObject Root { get; }

    public List<(string Path, int Priority)> Sounds => sfx.Sounds;

    public float FrameStep
    {
        get => Env.Host.FrameStep;
        set => Env.Host.FrameStep = value;
    }

    /// <summary>A rectangle object under the canvas (or the given parent) with the given components.</summary>
    public SceneObject Ui(string name, Transform? parent = null, params Type[] components)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.transform.SetParent(parent ?? Root.transform, false);
        foreach (var c in components)
            so.AddComponent(c);
        return so;
    }

    public void Step(int frames = 1) => Env.Step(frames);

    /// <summary>Steps whole frames covering at least the given seconds.</summary>
    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameStep - 1e-3f));

    /// <summary>A file of the repository's content folder.</summary>
    public static string ContentFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
                return Path.Combine(dir.FullName, "content", relative);
        }
        throw new InvalidOperationException("the repository root (Tarn.slnx) was not found");
    }

    /// <summary>Registers a shader of the content folder so it can be found by name.</summary>
    public static Shader ContentShader(string file) => Shader.Parse(File.ReadAllText(ContentFile("shaders/" + file)), file);

    /// <summary>An orthographic camera on <paramref name="layer"/> alone, one unit a pixel of <paramref name="target"/>, clearing it to black.</summary>
    public static Camera UICamera(RenderTexture target, int layer)
    {
        var camObject = new SceneObject("UICam") { layer = layer };
        var cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = target.height / 2f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        cam.cullingMask = 1 << layer;
        cam.targetTexture = target;
        return cam;
    }

    public void Dispose()
    {
        ClientWorld.Current.Set<IUISfxPlayer>(null);
        Env.Dispose();
    }
}
