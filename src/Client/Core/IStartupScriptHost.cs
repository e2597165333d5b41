using System.Collections;

namespace Quarnel;

/// <summary>
/// The script host as the start-up drives it: the state is created and bound on a background
/// thread by <see cref="PreInit"/>, started by <see cref="Init"/> (bundles, the wait for the binding,
/// search paths, "Main.lua", <c>OnLuaInit</c> with the head code, the frame loop) and closed when
/// the start-up object goes.
/// </summary>
public interface IStartupScriptHost
{
    void PreInit(bool inNewThread);

    IEnumerator Init();

    bool HasInitCompleted { get; }

    void DoFile(string fileName);

    /// <summary>Whether the script file can be read at all (its file, or its script bundle, is there and whole).</summary>
    bool CanReadFile(string fileName);

    /// <summary>Calls the global script function "module.function"; nothing when it does not exist.</summary>
    void CallMethod(string module, string function);

    void Close();
}
