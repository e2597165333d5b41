using System.Collections;
using Quarnel;

namespace Tarn.Benchmarks;

/// <summary>A script host that does nothing, so a start-up measures only what comes before the scripts.</summary>
internal sealed class IdleScriptHost : IStartupScriptHost
{
    public bool HasInitCompleted => true;

    public void PreInit(bool inNewThread)
    {
    }

    public IEnumerator Init()
    {
        yield break;
    }

    public void DoFile(string fileName)
    {
    }

    public bool CanReadFile(string fileName) => true;

    public void CallMethod(string module, string function)
    {
    }

    public void Close()
    {
    }
}
