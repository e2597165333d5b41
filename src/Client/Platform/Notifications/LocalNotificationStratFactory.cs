/*
 * Gives strategy number 0 to the dummy and 1 to the native strategy by list position, so
 * reordering the names renumbers them.
 */
namespace KrelSDK;

public sealed class LocalNotificationStratFactory : PluginStrategyFactoryBase
{
    private List<string> names = ["KrelSDK.LocalNotificationStratDummy", "KrelSDK.LocalNotificationStratNative"];

    public override List<string> stratClassName
    {
        get => names;
        set => names = value;
    }
}
