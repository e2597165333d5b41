using TarnEngine.EventSystems;
using TarnEngine.Hosting;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.EventSystems;

/// <summary>
/// A headless engine with an event system and a screen-sized root whose rectangles are hit in
/// screen pixels; pointers are injected and frames stepped.
/// </summary>
internal sealed class UIScene : IDisposable
{
    public UIScene()
    {
        PointerLog.Journal.Clear();
        Engine = new TestEngine();
        var es = new SceneObject("EventSystem");
        EventSystem = es.AddComponent<EventSystem>();
        Module = es.AddComponent<PointerInputModule>();
        Root = new SceneObject("root", typeof(RectTransform));
        var rt = (RectTransform)Root.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(1280, 720);
        Raycaster = Root.AddComponent<RectRaycaster>();
    }

    public TestEngine Engine { get; }
    public EventSystem EventSystem { get; }
    public PointerInputModule Module { get; }
    public SceneObject Root { get; }
    public RectRaycaster Raycaster { get; }
    public HeadlessInput Input => Engine.Host.InjectedInput;

    /// <summary>A hit rectangle at (x, y) with size (w, h) in screen pixels, under <paramref name="parent"/> (the root by default).</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null, params Type[] components)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.transform.SetParent((parent ?? Root).transform, false);
        var rt = (RectTransform)so.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.position = new Vector3(x, y, 0);
        so.AddComponent<HitBox>();
        foreach (var c in components)
            so.AddComponent(c);
        return so;
    }

    public void Step(int frames = 1) => Engine.Step(frames);

    public void MouseTo(float x, float y)
    {
        Input.MousePosition = new Vector2(x, y);
        Step();
    }

    public void MouseButton(bool down)
    {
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
