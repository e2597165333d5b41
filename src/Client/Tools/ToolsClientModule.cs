namespace Quarnel;

/// <summary>The debug tools; made in the world on first use.</summary>
public sealed class ToolsClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } =
    [
        typeof(AssetsClientModule),
        typeof(QualityClientModule),
        typeof(ScriptClientModule),
        typeof(StartupClientModule),
        typeof(WorldClientModule),
    ];

    public void Install(ClientModuleSite site)
    {
    }
}
