/*
 * Defines the calls that BugReportAgent forwards to whichever strategy is current.
 */
namespace KrelSDK;

public abstract class BugReportStratBase
{
    protected BugReportStratBase(int strategyNo) => this.strategyNo = strategyNo;

    /// <summary>
    /// The initialiser runs before the constructor body, so -1 is always replaced by the number a
    /// subclass passes in.
    /// </summary>
    public int strategyNo { get; } = -1;

    public abstract void Init(string appKey);
    public abstract void SetUserId(string userId);
    public abstract void SetScene(int sceneId);
    public abstract void ConfigDebugMode(bool enable);
    public abstract void ConfigCrashReporter(int type, int logLevel, int delay, string? channel, string? version, string? user);
    public abstract void ReportException(string name, string message, string stackTrace);
    public abstract void AddSceneData(string key, string value);
}
