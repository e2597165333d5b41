/*
 * Supplies the class names of the analytics strategies, a replaceable list that starts with only
 * the do-nothing one.
 */
namespace KrelSDK;

public sealed class DataAnalysisStratFactory : PluginStrategyFactoryBase
{
    private List<string> names = ["KrelSDK.DataAnalysisStratDummy"];

    public override List<string> stratClassName
    {
        get => names;
        set => names = value;
    }
}
