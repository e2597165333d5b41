namespace TarnEngine.Lua;

/// <summary>The scripts' log facade over the engine log. Main thread.</summary>
public static class LuaLogger
{
    public static void Log(string? message) => EngineLog.Log(message ?? string.Empty);

    public static void LogWarning(string? message) => EngineLog.LogWarning(message ?? string.Empty);

    public static void LogError(string? message) => EngineLog.LogError(message ?? string.Empty);
}
