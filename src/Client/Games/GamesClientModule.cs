namespace Quarnel;

/// <summary>The small games the windows host; they keep no service.</summary>
public sealed class GamesClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } = [typeof(UIClientModule)];

    public void Install(ClientModuleSite site)
    {
    }
}
