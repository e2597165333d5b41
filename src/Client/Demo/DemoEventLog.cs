using TarnEngine;

namespace TarnDemo;

/// <summary>
/// Writes the demo's set pieces into the log as they act: the lines its clips' events carry, and one line each
/// when its object is shown or hidden (a scene effect player switches the object itself; such an object starts
/// hidden, so the scene's loading writes nothing).
/// </summary>
public sealed class DemoEventLog : ScriptBehaviour
{
    [SerializeField]
    public string shownText { get; set; } = "";

    [SerializeField]
    public string hiddenText { get; set; } = "";

    protected override void OnEnable()
    {
        if (shownText.Length > 0)
            EngineLog.Log(shownText);
    }

    protected override void OnDisable()
    {
        if (hiddenText.Length > 0)
            EngineLog.Log(hiddenText);
    }

    [AnimationEventCallable]
    public void log(string line) => EngineLog.Log(line);
}
