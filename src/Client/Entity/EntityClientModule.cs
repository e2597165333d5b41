/*
 * Creates the empty entity and model registries at install; until then EntityFactory.CreateEntity
 * throws, while its lookups and releases find nothing.
 */
using Quarnel.Entity;

namespace Quarnel;

/// <summary>The entity and model registries.</summary>
public sealed class EntityClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } =
    [
        typeof(AssetsClientModule),
        typeof(CameraClientModule),
        typeof(FxClientModule),
        typeof(QualityClientModule),
        typeof(RenderClientModule),
        typeof(ScriptClientModule),
        typeof(ToolsClientModule),
        typeof(UIClientModule),
        typeof(WorldClientModule),
    ];

    public void Install(ClientModuleSite site)
    {
        // The setter stores into ClientWorld.Current, so the registry belongs to whichever world
        // is current during this call.
        EntityFactory.Instance = new EntityFactory();
        ModelFactory.Instance = new ModelFactory();
    }
}
