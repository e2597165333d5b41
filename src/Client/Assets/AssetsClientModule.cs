namespace Quarnel;

/// <summary>The loader pool, bundles and resource paths; the start-up's application engine makes the resource module once the data folder is taken.</summary>
public sealed class AssetsClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } = [];

    public void Install(ClientModuleSite site)
    {
    }
}
