namespace TarnEngine.Lua;

/// <summary>Where the runtime reports what it cannot throw (start-up findings, missed lookups).</summary>
public static class LuaLog
{
    /// <summary>Receives warnings; the host replaces it with the engine log. May be called from the binding thread.</summary>
    public static Action<string> Warning { get; set; } = message => Console.Error.WriteLine(message);
}
