/*
 * Plays the demo through injected pointer and key input and checks the outcome in the script's own
 * table as well as in the engine's objects. The constructor sets up the run, a fresh entity
 * factory and the camera rig before the test starts the script. The returned Lua table stays live,
 * so walking and greeting are read from it again as the story goes on. Input is followed by a step
 * so that the script can see it, and a last look through the log turns logged errors into a
 * failure.
 */
using Client.Tests.UI;
using Quarnel.Entity;
using Quarnel.UI;
using Tarn.Client.Tests.Assets;
using Tarn.Platform.Gestures;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

/// <summary>The entity demo's script on the built package: joystick walking, the guard's trigger, the courier, the grid and its key.</summary>
public sealed class DemoEntitiesScriptTests : IDisposable
{
    private readonly HeadlessHost host = new(new RaylibGlyphRasteriser());
    private readonly DemoRun run;

    public DemoEntitiesScriptTests()
    {
        run = new DemoRun(host);
        EntityFactory.Instance = new EntityFactory();
        global::Client.Tests.TestCameraRig.Load();
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Looked up anew on every read. The entity appears some frames after the script starts, so
    /// reading this before the wait for entity 200 would fail on null.
    /// </summary>
    private static Vector3 Player => EntityFactory.GetEntity(200)!.transform.position;

    [Fact]
    public void The_traveller_walks_by_joystick_meets_the_guard_and_the_grid_key_hides_the_cells()
    {
        using var demo = (LuaTableRef)run.Lua.DoString("entities = require('Logic/DemoEntities').Start() return entities")[0]!;
        run.StepUntil(() => EntityFactory.GetEntity(200) != null, 600);
        run.Step(2);
        Assert.Contains(run.Logs, l => l.Message.Contains("scene NPC 7 is here", StringComparison.Ordinal));
        Assert.Equal(12, BattleAux.GetRoot().transform.childCount);
        // The figures stand on the ground (its top at the area's height, 0), not above it.
        foreach (var figure in new[] { EntityFactory.GetEntity(200)!.transform, EntityFactory.GetEntity(201)!.transform, EntityFactory.GetEntity(202)!.transform, SceneObject.Find("Sage")!.transform })
            Assert.InRange(Lowest(figure), -0.01f, 0.01f);
        // Noted before the joystick is touched; the courier must have left this spot by the time
        // the finger is lifted.
        var courier = EntityFactory.GetEntity(202)!.transform.position;

        // A finger down in the lower-left third takes the joystick; dragging it up walks away from the camera.
        var start = Player;
        var input = host.InjectedInput;
        input.SetPointer(0, new Vector2(120, 120));
        run.Step();
        // The drag is 100 up and nothing sideways, so z has to grow by more than 1 while x stays
        // within 0.2.
        input.SetPointer(0, new Vector2(120, 220));
        run.Step(60);
        Assert.True(Player.z - start.z > 1f, $"the traveller went from {start} to {Player}");
        Assert.InRange(Player.x - start.x, -0.2f, 0.2f);
        Assert.Equal(true, demo["walking"]);
        input.ReleasePointer(0);
        run.Step(2);
        Assert.Equal(false, demo["walking"]);
        Assert.NotEqual(courier, EntityFactory.GetEntity(202)!.transform.position);

        // Still null after the walk, which ties the greeting read below to the teleport.
        Assert.Null(demo["greeting"]);
        EntityFactory.GetEntity(200)!.GetComponent<EntityController>()!.Teleport(new Vector3(-317, 0, 304));
        run.Step(3);
        int greeting = Convert.ToInt32(demo["greeting"], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(UIModule.Instance!.GetUI(greeting)!.Controller!.sceneObject.activeSelf);

        input.PressKey(KeyCode.G);
        run.Step();
        input.ReleaseKey(KeyCode.G);
        run.Step();
        Assert.False(BattleAux.GetRoot().activeSelf);

        var errors = run.Logs.Where(l => l.Type is LogType.Exception or LogType.Error).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>The lowest world height of the meshes under <paramref name="t"/>.</summary>
    private static float Lowest(Transform t)
    {
        // Stays at this value when there is no mesh in the whole subtree, which then fails the
        // caller's range check.
        var lowest = float.MaxValue;
        if (t.GetComponent<MeshFilter>()?.sharedMesh is { } mesh)
        {
            // All eight corners are taken to world space, because after a rotation any of them may
            // be the lowest. The box can reach below the mesh itself, so the result is a lower
            // bound.
            var (min, max) = (mesh.bounds.min, mesh.bounds.max);
            foreach (var x in new[] { min.x, max.x })
            {
                foreach (var y in new[] { min.y, max.y })
                {
                    foreach (var z in new[] { min.z, max.z })
                        lowest = Math.Min(lowest, t.TransformPoint(x, y, z).y);
                }
            }
        }

        for (var i = 0; i < t.childCount; i++)
            lowest = Math.Min(lowest, Lowest(t.GetChild(i)));
        return lowest;
    }
}
