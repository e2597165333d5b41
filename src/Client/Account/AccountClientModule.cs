namespace Quarnel;

/// <summary>The account SDK and the login windows; their state is made in the world on first use.</summary>
public sealed class AccountClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } = [typeof(AssetsClientModule), typeof(NetClientModule), typeof(PlatformClientModule)];

    public void Install(ClientModuleSite site)
    {
    }
}
