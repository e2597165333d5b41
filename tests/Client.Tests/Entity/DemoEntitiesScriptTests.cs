using Client.Tests.UI;
using Quarnel.Entity;
using Quarnel.UI;
using Tarn.Client.Tests.Assets;
using Tarn.Platform.Gestures;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.Lua;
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

    private static Vector3 Player => EntityFactory.GetEntity(200)!.transform.position;

    [Fact]
    public void The_traveller_walks_by_joystick_meets_the_guard_and_the_grid_key_hides_the_cells()
    {
        using var demo = (LuaTableRef)run.Lua.DoString("entities = require('Logic/DemoEntities').Start() return entities")[0]!;
        run.StepUntil(() => EntityFactory.GetEntity(200) != null, 600);
        run.Step(2);
        Assert.Contains(run.Logs, l => l.Message.Contains("scene NPC 7 is here", StringComparison.Ordinal));
        Assert.Equal(12, BattleAux.GetRoot().transform.childCount);
        var courier = EntityFactory.GetEntity(202)!.transform.position;

        // A finger down in the lower-left third takes the joystick; dragging it up walks away from the camera.
        var start = Player;
        var input = host.InjectedInput;
        input.SetPointer(0, new Vector2(120, 120));
        run.Step();
        input.SetPointer(0, new Vector2(120, 220));
        run.Step(60);
        Assert.True(Player.z - start.z > 1f, $"the traveller went from {start} to {Player}");
        Assert.InRange(Player.x - start.x, -0.2f, 0.2f);
        Assert.Equal(true, demo["walking"]);
        input.ReleasePointer(0);
        run.Step(2);
        Assert.Equal(false, demo["walking"]);
        Assert.NotEqual(courier, EntityFactory.GetEntity(202)!.transform.position);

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
}
