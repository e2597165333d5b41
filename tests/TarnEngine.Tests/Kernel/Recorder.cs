namespace TarnEngine.Tests.Kernel;

/// <summary>A script that writes every callback it receives into the journal of the test's flow.</summary>
public class Recorder : ScriptBehaviour
{
    // Per flow, like the current engine, so no two test classes can share it.
    private static readonly AsyncLocal<List<string>> journal = new();

    public static List<string> Journal => journal.Value ??= [];

    /// <summary>Gives the calling flow an empty journal of its own.</summary>
    public static void BeginJournal() => journal.Value = [];
    public string Label { get; set; } = "?";
    public Action<Recorder, string>? OnCall { get; set; }

    private void Note(string what)
    {
        Journal.Add($"{Label}.{what}");
        OnCall?.Invoke(this, what);
    }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool pauseStatus) => Note($"Pause({pauseStatus})");
    protected override void OnApplicationQuit() => Note("Quit");
    protected override void OnLowMemory() => Note("LowMemory");
}
