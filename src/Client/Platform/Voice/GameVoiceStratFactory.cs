/*
 * Lists the class names of the voice strategies, the local simulation first and the service-backed
 * one second.
 */
namespace KrelSDK;

public sealed class GameVoiceStratFactory : PluginStrategyFactoryBase
{
    private List<string> names = ["KrelSDK.GameVoiceStratDummy", "KrelSDK.GameVoiceStratGCloudVoice"];

    public override List<string> stratClassName
    {
        get => names;
        set => names = value;
    }
}
