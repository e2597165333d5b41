/*
 * Lists the class names of the sharing strategies, the dummy first and the service-backed one
 * second.
 */
namespace KrelSDK;

public sealed class SocialShareStratFactory : PluginStrategyFactoryBase
{
    private List<string> names = ["KrelSDK.SocialShareStratDummy", "KrelSDK.SocialShareStratMob"];

    public override List<string> stratClassName
    {
        get => names;
        set => names = value;
    }
}
