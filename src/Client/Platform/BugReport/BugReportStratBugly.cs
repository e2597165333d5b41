/*
 * Passes each call to DesktopCrashReporter, which keeps the settings in the state of the current
 * client world.
 */
namespace KrelSDK;

/// <summary>Forwards to the crash-report service's engine agent.</summary>
public sealed class BugReportStratBugly(int strategyNo) : BugReportStratBase(strategyNo)
{
    /// <summary>
    /// A repeated call replaces the app id but does not subscribe the exception hook again.
    /// </summary>
    public override void Init(string appKey) => DesktopCrashReporter.InitWithAppId(appKey);
    public override void SetUserId(string userId) => DesktopCrashReporter.SetUserId(userId);
    public override void SetScene(int sceneId) => DesktopCrashReporter.SetScene(sceneId);
    public override void ConfigDebugMode(bool enable) => DesktopCrashReporter.ConfigDebugMode(enable);

    public override void ConfigCrashReporter(int type, int logLevel, int delay, string? channel, string? version, string? user)
    {
        DesktopCrashReporter.ConfigCrashReporter(type, logLevel);
        // Empty text is stored as null, so empty and missing values count alike; the delay moves
        // to the last place.
        DesktopCrashReporter.ConfigDefault(NoneIfEmpty(channel), NoneIfEmpty(version), NoneIfEmpty(user), delay);
    }

    /// <summary>
    /// The returned path is dropped, so a failed write shows only in the engine log.
    /// </summary>
    public override void ReportException(string name, string message, string stackTrace) => DesktopCrashReporter.ReportException(name, message, stackTrace);
    public override void AddSceneData(string key, string value) => DesktopCrashReporter.AddSceneData(key, value);

    private static string? NoneIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
