namespace Quarnel;

/// <summary>The settings module; made in the world on first use.</summary>
public sealed class SettingsClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } = [typeof(QualityClientModule), typeof(UIClientModule)];

    public void Install(ClientModuleSite site)
    {
    }
}
