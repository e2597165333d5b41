namespace Quarnel;

/// <summary>The patch files, repair list and hashing; the start-up runs the patch procedure itself.</summary>
public sealed class PatchingClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } =
    [
        typeof(AssetsClientModule),
        typeof(PlatformClientModule),
        typeof(RenderClientModule),
        typeof(SettingsClientModule),
        typeof(StartupClientModule),
        typeof(ToolsClientModule),
    ];

    public void Install(ClientModuleSite site)
    {
    }
}
