/*
 * Names the seven module types this one needs and, on Install, puts a new UIModule into the static
 * UIModule.Instance, replacing the one set before.
 */
using Quarnel.UI;

namespace Quarnel;

/// <summary>The window registry.</summary>
public sealed class UIClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } =
    [
        typeof(AssetsClientModule),
        typeof(CameraClientModule),
        typeof(FxClientModule),
        typeof(GamesClientModule),
        typeof(NetClientModule),
        typeof(ScriptClientModule),
        typeof(SettingsClientModule),
    ];

    public void Install(ClientModuleSite site)
    {
        UIModule.Instance = new UIModule();
    }
}
