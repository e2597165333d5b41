namespace Quarnel;

/// <summary>The camera controllers and rigs; their registry is made in the world on first use.</summary>
public sealed class CameraClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } =
    [
        typeof(AssetsClientModule),
        typeof(EntityClientModule),
        typeof(QualityClientModule),
        typeof(RenderClientModule),
        typeof(ScriptClientModule),
        typeof(ToolsClientModule),
        typeof(UIClientModule),
        typeof(WorldClientModule),
    ];

    public void Install(ClientModuleSite site)
    {
    }
}
