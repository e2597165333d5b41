namespace Quarnel;

/// <summary>
/// The start-up root (<see cref="Tessaline.TessalineGame"/>, the routine host, and the start-up object with its
/// patch parts): modules that use it name this one. It makes nothing itself; the root composes the others.
/// </summary>
public sealed class StartupClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } =
    [
        typeof(AssetsClientModule),
        typeof(PatchingClientModule),
        typeof(PlatformClientModule),
        typeof(QualityClientModule),
        typeof(RenderClientModule),
        typeof(ScriptClientModule),
        typeof(ToolsClientModule),
        typeof(UIClientModule),
    ];

    public void Install(ClientModuleSite site)
    {
    }
}
