namespace TarnEngine.Lua;

/// <summary>A script reader whose loose-file search patterns the state can extend.</summary>
public interface ILuaSearchPaths
{
    /// <summary>Adds the pattern unless the list has it already (then false); at the front or the end.</summary>
    bool AddSearchPath(string path, bool front);
}
