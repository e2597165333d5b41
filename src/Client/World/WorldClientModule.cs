using TarnEngine;
using VeskFramework;

namespace Quarnel;

/// <summary>The idle-input watcher and HUD sorting, ticked before the components' updates (where the start-up object's own update ran them).</summary>
public sealed class WorldClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } =
    [
        typeof(AssetsClientModule),
        typeof(CameraClientModule),
        typeof(EntityClientModule),
        typeof(FxClientModule),
        typeof(QualityClientModule),
        typeof(RenderClientModule),
        typeof(StartupClientModule),
        typeof(UIClientModule),
    ];

    public void Install(ClientModuleSite site)
    {
        site.AddStep(FrameStage.BeforeUpdates, WatcherSystem.OnUpdate);
    }
}
