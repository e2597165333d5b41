/*
 * Offers the dummy as strategy number 0, the only entry in the default list.
 */
namespace KrelSDK;

public sealed class CustomerServiceStratFactory : PluginStrategyFactoryBase
{
    private List<string> names = ["KrelSDK.CustomerServiceStratDummy"];

    public override List<string> stratClassName
    {
        get => names;
        set => names = value;
    }
}
