/*
 * Resolves a script name to its bytes by trying the embedded script, then each pattern in list
 * order, then the name itself as a rooted path. AddSearchPath edits the shared pattern list that
 * ReadFile probes and FindFileError replays to report the paths tried. Names lose a trailing
 * ".lua" before substitution in both, so the report matches the probing.
 */
namespace TarnEngine.Lua;

/// <summary>
/// The reader used until the host installs its own: the runtime's embedded start-up script, then
/// loose files along the search patterns ("?" stands for the name).
/// </summary>
public sealed class LuaDefaultScriptReader : ILuaScriptReader, ILuaSearchPaths
{
    public const string StartupScriptName = "TarnStartup.lua";

    public List<string> SearchPaths { get; } = [];

    /// <summary>
    /// A pattern already listed keeps its position, even when front is true, and gives false.
    /// </summary>
    public bool AddSearchPath(string path, bool front)
    {
        if (SearchPaths.Contains(path))
        {
            return false;
        }

        SearchPaths.Insert(front ? 0 : SearchPaths.Count, path);
        return true;
    }

    public byte[]? ReadFile(string fileName)
    {
        // Tested first, so a loose file of this name cannot replace the embedded script.
        if (fileName == StartupScriptName || fileName == "TarnStartup")
        {
            return ReadStartupScript();
        }

        var name = StripLua(fileName);
        foreach (var pattern in SearchPaths)
        {
            var path = pattern.Replace("?", name, StringComparison.Ordinal);
            if (File.Exists(path))
            {
                return File.ReadAllBytes(path);
            }
        }

        // Uses the unstripped name; null means nothing was found.
        return Path.IsPathRooted(fileName) && File.Exists(fileName) ? File.ReadAllBytes(fileName) : null;
    }

    public string FindFileError(string fileName)
    {
        var name = StripLua(fileName);
        var report = new System.Text.StringBuilder();
        foreach (var pattern in SearchPaths)
        {
            report.Append("\n\tno file '").Append(pattern.Replace("?", name, StringComparison.Ordinal)).Append('\'');
        }

        return report.ToString();
    }

    /// <summary>The runtime's own start-up script, embedded in this assembly.</summary>
    public static byte[] ReadStartupScript()
    {
        using var stream = typeof(LuaDefaultScriptReader).Assembly.GetManifestResourceStream(StartupScriptName)
            ?? throw new InvalidOperationException("the runtime's start-up script is missing from the assembly");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Patterns supply the extension: "a.lua" under "dir/?.lua" gives "dir/a.lua", not
    /// "dir/a.lua.lua".
    /// </summary>
    private static string StripLua(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
}
