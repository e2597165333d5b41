using TarnEngine.EventSystems;
using TarnEngine.Hosting;
using TarnEngine.Tests.Kernel;
using TarnEngine.UI;

namespace TarnEngine.Tests.EventSystems;

/// <summary>
/// A headless engine with an event system and an overlay canvas, where world units are screen
/// pixels; pointers are injected and frames stepped.
/// </summary>
internal sealed class PointerScene : IDisposable
{
    public PointerScene()
    {
        PointerLog.BeginJournal();
        Engine = new TestEngine();
        var es = new SceneObject("EventSystem");
        EventSystem = es.AddComponent<EventSystem>();
        Module = es.AddComponent<PointerInputModule>();
        Root = new SceneObject("canvas", typeof(RectTransform));
        var rt = (RectTransform)Root.transform;
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.sizeDelta = new Vector2(1280, 720);
        rt.position = new Vector3(640, 360, 0);
        Canvas = Root.AddComponent<Canvas>();
        Raycaster = Root.AddComponent<GraphicRaycaster>();
    }

    public TestEngine Engine { get; }
    public EventSystem EventSystem { get; }
    public PointerInputModule Module { get; }
    public SceneObject Root { get; }
    public Canvas Canvas { get; }
    public GraphicRaycaster Raycaster { get; }
    private bool settled;
    public HeadlessInput Input => Engine.Host.InjectedInput;

    /// <summary>A raycast-only graphic at (x, y) with size (w, h) in screen pixels, under <paramref name="parent"/> (the root by default).</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null, params Type[] components)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.transform.SetParent((parent ?? Root).transform, false);
        var rt = (RectTransform)so.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.position = new Vector3(x, y, 0);
        so.AddComponent<RaycastArea>();
        settled = false;
        foreach (var c in components)
            so.AddComponent(c);
        return so;
    }

    public void Step(int frames = 1) => Engine.Step(frames);

    /// <summary>Graphics get their draw depth in the frame's canvas rebuild; hits need one.</summary>
    private void Settle()
    {
        if (!settled)
            Step();
        settled = true;
    }

    public void MouseTo(float x, float y)
    {
        Settle();
        Input.MousePosition = new Vector2(x, y);
        Step();
    }

    public void MouseButton(bool down)
    {
        Settle();
        Input.SetMouseButton(0, down);
        Step();
    }

    public void Click(float x, float y)
    {
        MouseTo(x, y);
        MouseButton(true);
        MouseButton(false);
    }

    public List<string> Take()
    {
        var copy = PointerLog.Journal.ToList();
        PointerLog.Journal.Clear();
        return copy;
    }

    public void Dispose() => Engine.Dispose();
}
