namespace Quarnel;

/// <summary>The effects, weather and their pools; made in the world on first use.</summary>
public sealed class FxClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } =
    [
        typeof(AssetsClientModule),
        typeof(CameraClientModule),
        typeof(EntityClientModule),
        typeof(QualityClientModule),
        typeof(RenderClientModule),
        typeof(StartupClientModule),
        typeof(UIClientModule),
        typeof(WorldClientModule),
    ];

    public void Install(ClientModuleSite site)
    {
    }
}
