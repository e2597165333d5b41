/*
 * Checks that a HUD label created for an entity targets that entity's top root, and that its
 * registration goes when the entity is released.
 */
using Client.Tests.UI;
using Quarnel.Entity;
using Quarnel.UI;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Rendering;

namespace Tarn.Client.Tests.Entity;

public sealed class EntityHudLabelTests : IDisposable
{
    private readonly UiHost host = new(("hud/plate", """{"name": "Plate", "layer": 5, "rectTransform": {}}"""));

    public EntityHudLabelTests()
    {
        EntityFactory.Instance = new EntityFactory();
        new SceneObject("main") { tag = "MainCamera" }.AddComponent<Camera>();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void A_label_follows_the_entitys_top_root_and_goes_with_the_released_entity()
    {
        var ec = EntityFactory.CreateEntity(4, "Npc", "npc");
        ec.CreateTopRoot(null);
        int uid = UIModule.CreateToplogo("hud/plate", null, ec, 0f, 0f);
        Assert.Equal(uid, ec.LogoID);
        Assert.Same(ec.topRoot, HudLabels.Registered[uid].target);

        // Reusing id 4 is what releases the first entity here; the label's uid must leave
        // HudLabels.Registered with it, without a separate call to close the label.
        EntityFactory.CreateEntity(4, "Npc", "npc");
        Assert.False(HudLabels.Registered.ContainsKey(uid));
    }
}
