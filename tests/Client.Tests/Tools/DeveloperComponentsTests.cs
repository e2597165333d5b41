/*
 * Places each developer component on a fresh scene object and lets the host step once, after which
 * its effect can be read. The table walker loads a script file written beforehand, while the
 * camera holder finds scene objects by name, so those must exist before the step.
 */
using Client.Tests.Script;
using TarnEngine;
using VeskFramework;
using VeskProfile;

namespace Client.Tests.Tools;

/// <summary>The components a developer places in a scene by hand: the script-table walker and the town-camera holder.</summary>
public sealed class DeveloperComponentsTests : IDisposable
{
    private readonly ScriptHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_table_walker_collects_every_nested_table_of_the_effect_list()
    {
        host.Write(TestParseLua.ScriptFile, "return { { {}, { {} } }, {}, 7 }");
        var walker = new SceneObject("walker").AddComponent<TestParseLua>();
        host.Step();
        // The five are the first entry, its two children, the empty table inside the second child,
        // and the outer empty table. The returned table itself and the number 7 are not counted.
        Assert.Equal(5, walker.ltList.Count);
    }

    [Fact]
    public void The_town_camera_holder_hides_the_game_roots_and_holds_the_camera_node_at_its_angles()
    {
        var roots = new[] { "DynamicUIRoot", "UIRoot", "EntityRoot" }.Select(n => new SceneObject(n)).ToList();
        var node = new SceneObject("CityTargetControllerNode(Clone)");
        // Starts from a level other than zero, so the zero asserted below must come from the
        // holder.
        GameQualitySettings.SetGameQuality(3);

        var holder = new SceneObject("holder").AddComponent<TransferPlayerByEditor>();
        holder.rotation = new Vector3(30f, 90f, 0f);
        host.Step();

        Assert.All(roots, r => Assert.False(r.activeSelf));
        Assert.Equal(0, GameQualitySettings.qualityLevel);
        Assert.Same(node.transform, holder.cameraTrans);
        Assert.Equal(30f, node.transform.eulerAngles.x, 3);
        Assert.Equal(90f, node.transform.eulerAngles.y, 3);
    }
}
