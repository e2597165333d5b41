namespace Quarnel;

/// <summary>The demo components the content places; they keep no service.</summary>
public sealed class DemoClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } =
    [
        typeof(AssetsClientModule),
        typeof(CameraClientModule),
        typeof(EntityClientModule),
        typeof(FxClientModule),
        typeof(RenderClientModule),
        typeof(UIClientModule),
    ];

    public void Install(ClientModuleSite site)
    {
    }
}
