/*
 * Reaches the same per-world state as BugReportStratBugly, so settings made by either route
 * overwrite each other.
 */
namespace KrelSDK;

/// <summary>Direct calls of the crash-report service without agent or strategy.</summary>
public static class Bugly
{
    /// <summary>
    /// Leaves channel, version, user and delay as they were, because ConfigDefault is not called
    /// here.
    /// </summary>
    public static void ConfigCrashReporter(int type, int logLevel) => DesktopCrashReporter.ConfigCrashReporter(type, logLevel);

    public static void SetUserId(string userId) => DesktopCrashReporter.SetUserId(userId);

    public static void SetScene(int sceneId) => DesktopCrashReporter.SetScene(sceneId);

    public static void ReportException(string name, string message, string stackTrace) => DesktopCrashReporter.ReportException(name, message, stackTrace);

    public static void ConfigDebugMode(bool enable) => DesktopCrashReporter.ConfigDebugMode(enable);
}
