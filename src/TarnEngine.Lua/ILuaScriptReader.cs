namespace TarnEngine.Lua;

/// <summary>
/// Reads script files for the state: the runtime's start-up script, files run by name and modules
/// loaded with <c>require</c>. The client installs its own reader over script bundles and search paths.
/// </summary>
public interface ILuaScriptReader
{
    /// <summary>The bytes of the named script (source or precompiled chunk), or null when it cannot be found.</summary>
    byte[]? ReadFile(string fileName);

    /// <summary>The report of every place looked at, appended to the error for a script that cannot be found.</summary>
    string FindFileError(string fileName);
}
