/*
 * Supplies the strategy classes as full type names, so renaming a class means changing its string
 * here.
 */
namespace KrelSDK;

public sealed class WebViewStratFactory : PluginStrategyFactoryBase
{
    private List<string> names = ["KrelSDK.WebViewStratDummy", "KrelSDK.WebViewStratPlugin"];

    public override List<string> stratClassName
    {
        get => names;
        set => names = value;
    }
}
