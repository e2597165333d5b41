using KrelSDK;
using TarnEngine;

namespace Quarnel;

/// <summary>The channel SDK, notifications and the platform agents; the start-up starts the channel SDK once the data folder is taken.</summary>
public sealed class PlatformClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } = [typeof(AccountClientModule), typeof(SettingsClientModule)];

    public void Install(ClientModuleSite site)
    {
        // The engine's own OpenURL hands what it accepts to the desktop's launcher, as the client's addresses go.
        if (site.Engine is not null)
            Application.UseUrlHandler(static url => UrlOpener.Launch(url));
    }
}
