using System.Collections;
using Quarnel;

namespace Tarn.Client.Tests.Startup;

/// <summary>Stands in for the script host and records what the start-up asks of it, in order.</summary>
public sealed class RecordingScriptHost : IStartupScriptHost
{
    public List<string> Calls { get; } = [];

    /// <summary>A call name ("DoFile Logic/Game", "Game.OnGameStart") that throws, like a script error.</summary>
    public string? FailOn { get; set; }

    /// <summary>Script files that cannot be read, as with a missing or damaged script bundle.</summary>
    public HashSet<string> Unreadable { get; } = [];

    public bool HasInitCompleted { get; private set; }

    public void PreInit(bool inNewThread) => Record("PreInit");

    public IEnumerator Init()
    {
        Record("Init");
        yield return null;
        HasInitCompleted = true;
    }

    public void DoFile(string fileName) => Record("DoFile " + fileName);

    public bool CanReadFile(string fileName) => !Unreadable.Contains(fileName);

    public void CallMethod(string module, string function) => Record(module + "." + function);

    public void Close() => Record("Close");

    private void Record(string call)
    {
        Calls.Add(call);
        if (call == FailOn)
            throw new InvalidOperationException("script error in " + call);
    }
}
