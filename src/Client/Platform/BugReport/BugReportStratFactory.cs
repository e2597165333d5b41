/*
 * Names the strategy classes as text, so renaming one means changing its string too.
 */
namespace KrelSDK;

public sealed class BugReportStratFactory : PluginStrategyFactoryBase
{
    private List<string> names = ["KrelSDK.BugReportStratDummy", "KrelSDK.BugReportStratBugly"];

    public override List<string> stratClassName
    {
        get => names;
        set => names = value;
    }
}
