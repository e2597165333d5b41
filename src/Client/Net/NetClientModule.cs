namespace Quarnel;

/// <summary>The web transfers for scripts; made in the world on first use.</summary>
public sealed class NetClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } = [typeof(AccountClientModule)];

    public void Install(ClientModuleSite site)
    {
    }
}
