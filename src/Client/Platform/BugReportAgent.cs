using TarnEngine;

namespace KrelSDK;

/// <summary>The crash-report service as the start-up uses it; without a crash reporter reports go to the engine log.</summary>
public static class BugReportAgent
{
    public static void ReportException(string name, string message, string stackTrace) =>
        EngineLog.LogWarning($"ReportException: {name}: {message}\n{stackTrace}");
}
