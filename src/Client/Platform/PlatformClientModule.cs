namespace Quarnel;

/// <summary>The channel SDK, notifications and the platform agents; the start-up starts the channel SDK once the data folder is taken.</summary>
public sealed class PlatformClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } = [typeof(AccountClientModule), typeof(SettingsClientModule)];

    public void Install(ClientModuleSite site)
    {
    }
}
