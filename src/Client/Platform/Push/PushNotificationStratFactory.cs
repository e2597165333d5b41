/*
 * Gives number 0 to the dummy and 1 to the XG strategy by list position.
 */
namespace KrelSDK;

public sealed class PushNotificationStratFactory : PluginStrategyFactoryBase
{
    private List<string> names = ["KrelSDK.PushNotificationStratDummy", "KrelSDK.PushNotificationStratXG"];

    public override List<string> stratClassName
    {
        get => names;
        set => names = value;
    }
}
