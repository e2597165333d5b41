/*
 * Accepts each call and does nothing, which switches reporting off while a strategy is still set.
 */
namespace KrelSDK;

public sealed class BugReportStratDummy(int strategyNo) : BugReportStratBase(strategyNo)
{
    public override void Init(string appKey) { }
    public override void SetUserId(string userId) { }
    public override void SetScene(int sceneId) { }
    public override void ConfigDebugMode(bool enable) { }
    public override void ConfigCrashReporter(int type, int logLevel, int delay, string? channel, string? version, string? user) { }
    /// <summary>
    /// Leaves no trace, unlike BugReportAgent without a strategy, which writes to the engine log.
    /// </summary>
    public override void ReportException(string name, string message, string stackTrace) { }
    public override void AddSceneData(string key, string value) { }
}
