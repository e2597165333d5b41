using System.Collections;

namespace Quarnel;

/// <summary>A script host with no scripts: every step completes at once.</summary>
public sealed class NullScriptHost : IStartupScriptHost
{
    public bool HasInitCompleted { get; private set; }

    public void PreInit(bool inNewThread) { }

    public IEnumerator Init()
    {
        HasInitCompleted = true;
        yield break;
    }

    public void DoFile(string fileName) { }

    public bool CanReadFile(string fileName) => true;

    public void CallMethod(string module, string function) { }

    public void Close() { }
}
