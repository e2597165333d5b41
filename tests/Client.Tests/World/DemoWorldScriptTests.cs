using System.Collections;
using System.Globalization;
using Client.Tests.UI;
using Quarnel;
using Quarnel.Entity;
using Quarnel.UI;
using Tarn.Client.Tests.Assets;
using Tarn.Platform.Gestures;
using Tessaline;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.Lua;
using VeskFramework;
using VeskFramework.DynamicWorld;

namespace Client.Tests.World;

/// <summary>The world tour of the demo on the built package: the streamed chunks come in and taps pick what is under them.</summary>
public sealed class DemoWorldScriptTests : IDisposable
{
    private sealed class Root : TessalineGame
    {
        public override IEnumerator OnBeforeInit() { yield break; }
        public override IEnumerator OnGameStart() { yield break; }
        public override string GetRemotePatchUrl(string serverMark) => string.Empty;
        public override void GetRemotePatchVersion(string url, LuaFunctionRef? callback) { }
    }

    private readonly HeadlessHost host = new(new RaylibGlyphRasteriser());
    private readonly DemoRun run;

    public DemoWorldScriptTests()
    {
        run = new DemoRun(host);
        global::Client.Tests.TestCameraRig.Load();
        // The start-up object the world loader lives on; it brings its own window registry, the demo keeps the one it opened in.
        var windows = UIModule.Instance;
        TessalineGame.ScriptHost = new NullScriptHost();
        new SceneObject("TessalineGame").AddComponent<Root>();
        UIModule.Instance = windows;
    }

    public void Dispose()
    {
        DynamicLoader.DestroyDynamicLoader();
        DynamicLoader.SetChunkSize(70f, 70f);
        TessalineGame.ScriptHost = null;
        run.Dispose();
    }

    private void Tap(Vector3 world)
    {
        var p = VeskCameraManager.GetMainCamera()!.WorldToScreenPoint(world);
        host.InjectedInput.SetPointer(0, new Vector2(p.x, p.y));
        run.Step();
        host.InjectedInput.ReleasePointer(0);
        run.Step();
    }

    private string[] Picks() => [.. run.Logs.Select(l => l.Message).Where(m => m.StartsWith("World tour: picked", StringComparison.Ordinal))];

    [Fact]
    public void During_the_tour_a_tap_picks_an_entity_or_the_ground_beside_the_entity_demo()
    {
        // The entity demo binds the one touch dispatcher first, as in the game; the tour's tap joins its handlers.
        run.Lua.DoString("""
            Game = Game or {}
            Game.entities = require('Logic/DemoEntities').Start()
            Game.demoWorld = require('Logic/DemoWorld').Start()
            """);
        run.StepUntil(() => EntityFactory.GetEntity(200) != null, 600);
        var camera = VeskCameraManager.GetMainCamera()!;
        camera.transform.position = new Vector3(840f, 20f, 825f);
        camera.transform.LookAt(new Vector3(845f, 0f, 855f));

        // Not touring yet: a tap is no pick.
        Tap(new Vector3(850f, 0f, 860f));
        Assert.Empty(Picks());

        host.InjectedInput.PressKey(KeyCode.K);
        run.Step();
        host.InjectedInput.ReleaseKey(KeyCode.K);
        run.StepUntil(() => run.Logs.Any(l => l.Message == "World tour: the chunks round the wanderer are in"), 2000);
        var chunks = DynamicLoader.GetDynamicLoader().ShownChunks.Values.ToList();
        Assert.NotEmpty(chunks);
        // Streamed chunks carry distance groups whose renderer arrays hold what the chunk template refers to: a
        // detailed body and cap, one coarse twin.
        var groups = chunks.SelectMany(c => c.GetComponentsInChildren<DistLODGroup>(true)).ToList();
        Assert.NotEmpty(groups);
        Assert.All(groups, g => Assert.Equal((true, true, true, false), (g.LOD0Renderers[0] != null, g.LOD0Renderers[1] != null, g.LOD1Renderers[0] != null, g.LOD1Renderers[1] != null)));

        Tap(new Vector3(840f, 1.25f, 850f)); // guardian 901
        Tap(new Vector3(850f, 0f, 860f));    // open ground
        var picks = Picks();
        Assert.Equal(2, picks.Length);
        Assert.StartsWith("World tour: picked entity 901 ", picks[0], StringComparison.Ordinal);
        var at = picks[1]["World tour: picked the ground at ".Length..].Split(", ").Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(850f, at[0], 0.5f);
        Assert.Equal(860f, at[1], 0.5f);

        // Outside the streamed world nothing is reported; K ends the tour and taps stop picking.
        camera.transform.LookAt(new Vector3(780f, 0f, 850f));
        Tap(new Vector3(790f, 0f, 845f));
        host.InjectedInput.PressKey(KeyCode.K);
        run.Step();
        host.InjectedInput.ReleaseKey(KeyCode.K);
        run.Step();
        camera.transform.position = new Vector3(840f, 20f, 825f);
        camera.transform.LookAt(new Vector3(845f, 0f, 855f));
        Tap(new Vector3(840f, 1.25f, 850f));
        Assert.Equal(2, Picks().Length);

        var errors = run.Logs.Where(l => l.Type is LogType.Exception or LogType.Error).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
