using Quarnel;
using TarnEngine;
using TarnEngine.Lua;

namespace KrelSDK;

/// <summary>Crash and exception reporting. No strategy until one is set.</summary>
[LuaClass]
public sealed class BugReportAgent : PluginAgentBase
{
    public BugReportAgent() => currentFactory = new BugReportStratFactory();

    [LuaIgnore]
    public static BugReportAgent GetInstance() => ClientWorld.Current.Get(static () => new BugReportAgent());

    [LuaIgnore]
    public static BugReportStratBase? GetCurrentStrategy() => GetInstance().currentStrategy as BugReportStratBase;

    private static BugReportStratBase S => GetInstance().Required<BugReportStratBase>();

    public static void SetStrategy(int newStrategyNo) => GetInstance().SetStrategyCS(newStrategyNo);

    public static void Init(string appKey) => S.Init(appKey);

    public static void SetUserId(string userId) => S.SetUserId(userId);

    public static void SetScene(int sceneId) => S.SetScene(sceneId);

    public static void ConfigDebugMode(bool enable) => S.ConfigDebugMode(enable);

    public static void ConfigCrashReporter(int type, int logLevel, int delay, string? channel, string? version, string? user) =>
        S.ConfigCrashReporter(type, logLevel, delay, channel, version, user);

    /// <summary>
    /// The start-up reports through here before any script chose a strategy; without one the report goes
    /// to the engine log rather than failing the start-up.
    /// </summary>
    public static void ReportException(string name, string message, string stackTrace)
    {
        if (GetCurrentStrategy() is { } strategy)
            strategy.ReportException(name, message, stackTrace);
        else
            EngineLog.LogWarning($"ReportException: {name}: {message}\n{stackTrace}");
    }

    public static void AddSceneData(string key, string value) => S.AddSceneData(key, value);
}
