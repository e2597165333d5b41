/*
 * Starts several engines in one process and checks that objects, time, settings and paths stay
 * with their own engine. Static facades such as Time, RenderSettings and Application act on the
 * current engine, which starting or stepping an engine sets for the calling flow. The tests
 * therefore depend on the order of Start, Step and Shutdown, and they shut engines down in finally
 * blocks so that a failed assertion leaves none running.
 */
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.Web;

namespace TarnEngine.Tests.Kernel;

/// <summary>Each engine owns its world; which one the static facades reach follows the execution flow.</summary>
public sealed class EngineWorldTests
{
    private sealed class Counter : ScriptBehaviour
    {
        public int updates;

        protected override void Update() => updates++;
    }

    private static HeadlessHost NewHost() => new(new RaylibGlyphRasteriser());

    [Fact]
    public void Two_engines_keep_their_own_objects_clocks_and_settings()
    {
        var a = Engine.Start(NewHost());
        var inA = new SceneObject("a").AddComponent<Counter>();
        Time.timeScale = 0.5f;
        RenderSettings.fog = true;
        // Starting b makes it current, so the facade reads below must show b's defaults and not
        // the values just set on a.
        var b = Engine.Start(NewHost());
        try
        {
            var inB = new SceneObject("b").AddComponent<Counter>();
            Assert.Equal(1f, Time.timeScale);
            Assert.False(RenderSettings.fog);
            Assert.Null(SceneObject.Find("a"));

            // Unequal step counts tell the engines apart: two steps of b and one of a must give 2
            // and 1 updates, and a frame count of 1 for a.
            b.Step();
            b.Step();
            a.Step();
            // Stepping an engine makes it current in the stepping flow.
            Assert.Same(a, Engine.Current);
            Assert.Equal(0.5f, Time.timeScale);
            Assert.Equal(1, Time.frameCount);
            Assert.Equal((1, 2), (inA.updates, inB.updates));
        }
        finally
        {
            b.Shutdown();
            a.Shutdown();
        }
        Assert.Null(Engine.Current);
    }

    [Fact]
    public async Task The_current_engine_follows_awaits_and_pool_work_but_not_a_thread_outside_the_flow()
    {
        var engine = Engine.Start(NewHost());
        try
        {
            await Task.Yield();
            Assert.Same(engine, Engine.Current);
            Assert.Same(engine, await Task.Run(() => Engine.Current));

            // Starts out non-null, so the final null check also proves that the thread ran and
            // wrote its result.
            Engine? seen = engine;
            var outside = new Thread(() => seen = Engine.Current);
            // UnsafeStart does not pass on the caller's execution context; a plain Start would,
            // and the thread would then see the engine.
            outside.UnsafeStart();
            Assert.True(outside.Join(TimeSpan.FromMinutes(1)));
            Assert.Null(seen);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    [Fact]
    public void Folders_sink_and_transport_set_before_a_start_carry_over_and_later_changes_stay_with_the_engine()
    {
        var first = Engine.Start(NewHost());
        var root = Directory.CreateTempSubdirectory("tarn-world-").FullName;
        var transport = new ScriptedWebTransport();
        try
        {
            Application.dataRoot = root;
            EngineLog.sink = null;
            using var scope = WebTransport.Use(transport);
            var second = Engine.Start(NewHost());
            Assert.Equal(root, Application.dataRoot);
            Assert.Null(EngineLog.sink);
            Assert.Same(transport, WebTransport.Current);

            // This lands on second, the current engine. Once first is stepped and current again,
            // it must still have the root set before second started.
            Application.dataRoot = Path.Combine(root, "other");
            second.Shutdown();
            first.Step();
            Assert.Equal(root, Application.dataRoot);
        }
        finally
        {
            first.Shutdown();
            Directory.Delete(root, recursive: true);
        }
    }
}
