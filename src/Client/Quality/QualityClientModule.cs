namespace Quarnel;

/// <summary>The quality settings; the start-up applies them once the data folder is taken.</summary>
public sealed class QualityClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } = [typeof(EntityClientModule), typeof(RenderClientModule)];

    public void Install(ClientModuleSite site)
    {
    }
}
