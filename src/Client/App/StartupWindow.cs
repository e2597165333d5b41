using TarnEngine;
using TarnEngine.UI;
using Object = TarnEngine.Object;

namespace Quarnel;

/// <summary>One start-up window: its uid, its root object and its controls by path below the root.</summary>
public sealed class StartupWindow
{
    private readonly Dictionary<string, Component> controls = new(StringComparer.Ordinal);
    private bool closed;

    internal StartupWindow(int uid, string templatePath, SceneObject root, Canvas canvas)
    {
        Uid = uid;
        TemplatePath = templatePath;
        Root = root;
        Canvas = canvas;
    }

    public int Uid { get; }

    public string TemplatePath { get; }

    public SceneObject Root { get; }

    public Canvas Canvas { get; }

    /// <summary>Closed: destroyed, or asked to be (the object goes at the end of the frame).</summary>
    public bool IsDestroyed => closed || Root == null;

    internal void Add(string path, Component control) => controls[path] = control;

    public T? Get<T>(string path) where T : Component =>
        controls.TryGetValue(path, out var control) && control != null ? control as T : null;

    public Text? Text(string path) => Get<Text>(path);

    public TarnEngine.UI.Button? Button(string path) => Get<TarnEngine.UI.Button>(path);

    public void Destroy()
    {
        closed = true;
        if (Root != null)
            Object.Destroy(Root);
    }
}
