/*
 * Runs Lua chunks against the bound script API, one test per subsystem. RunChunk loads a chunk
 * from the output folder, calls it with the test's arguments and requires "ok" as its first
 * result; further results go back to the test, which can check them on the C# side. Some tests
 * take a started ScriptHost, the others set up their own content or UI host first and use its
 * state or one from Bound. Hosts and states are disposed when the test ends, in reverse order of
 * creation.
 */
using Client.Tests.Fx;
using Quarnel.Entity;
using Tarn.Client.Tests.Entity;
using Tarn.Platform.Gestures;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using Tessaline;
using VeskFramework;

namespace Client.Tests.Script;

/// <summary>
/// Script chunks under Script/Chunks, one per subsystem, call the registered members exactly as their member
/// tables give them (argument counts, out placeholders) and assert what the tables promise, through the real
/// registry in a bound state; a member that is missing or reads nil fails its chunk.
/// </summary>
public sealed class PartTableScriptTests
{
    /// <summary>
    /// Running the source yields a function at index 0 of what DoString returns, and that function
    /// is then called with args. Index 0 of the results is the "ok" mark, so a chunk's own values
    /// begin at index 1.
    /// </summary>
    private static object?[] RunChunk(LuaStateRef lua, string name, params object?[] args)
    {
        var source = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Script", "Chunks", name + ".lua"));
        using var chunk = (LuaFunctionRef)lua.DoString(source, name)[0]!;
        var results = chunk.Call(args);
        Assert.Equal("ok", results[0]);
        return results;
    }

    /// <summary>
    /// Opens the libraries, binds the registry and starts the state, in that order, for tests that
    /// use no ScriptHost. The caller owns the state and must dispose it.
    /// </summary>
    private static LuaStateRef Bound()
    {
        var lua = new LuaStateRef();
        lua.OpenNativeLibraries();
        LuaBinder.Bind(lua);
        lua.Start();
        return lua;
    }

    [Fact]
    public void The_loader_pool_and_the_utility_library()
    {
        using var host = ScriptHost.Started();
        RunChunk(host.State, "script");
    }

    [Fact]
    public void The_sampling_calls_of_the_developer_tools()
    {
        using var host = ScriptHost.Started();
        // The depth is static and need not be zero on entry, so the expected value is worked out
        // from it: the chunk must leave it one lower but not below zero, so 2 becomes 1 and 0
        // stays 0.
        var before = VeskFramework.ClientProfiler.SampleDepth;
        RunChunk(host.State, "tools");
        Assert.Equal(Math.Max(before - 1, 0), VeskFramework.ClientProfiler.SampleDepth);
    }

    [Fact]
    public void Entities_models_and_animation_support()
    {
        using var content = new ModelContent();
        // Replaces the static factory, so the chunk doesn't work on one that earlier tests have
        // used.
        EntityFactory.Instance = new EntityFactory();
        using var lua = Bound();
        RunChunk(lua, "entity", ModelContent.CreateHero());
    }

    [Fact]
    public void World_picks_of_the_touch_dispatcher()
    {
        using var host = ScriptHost.Started();
        var eye = new SceneObject("eye");
        eye.transform.position = new Vector3(0f, 0f, -10f);
        TouchDelegate.RegisterGestureCamera(eye.AddComponent<Camera>());
        var hero = new SceneObject("hero");
        // The id sits on the parent while the collider sits on its child, so a hit on the body has
        // to be traced up to entity 7.
        hero.AddComponent<EntityController>()!.entityId = 7;
        var body = new SceneObject("body");
        body.transform.SetParent(hero.transform, false);
        body.AddComponent<BoxCollider>()!.size = new Vector3(2f, 2f, 2f);
        host.Step();
        RunChunk(host.State, "world", new Gesture { fingerIndex = 3, position = new Vector2(Screen.width / 2f, Screen.height / 2f) });
    }

    [Fact]
    public void Effects_of_the_factory_and_the_controller()
    {
        using var fx = new FxHost(("fx/hit.prefab", EffectTemplates.Plain));
        using var lua = Bound();
        RunChunk(lua, "fx", "fx/hit.prefab");
    }

    [Fact]
    public void The_channel_bridge_and_the_engine_object_base()
    {
        using var host = ScriptHost.Started();
        var results = RunChunk(host.State, "platform", MevTypeSDK.Instance);
        host.Step();
        // The results after "ok" are scene objects. The cast makes == bind to the engine type's
        // comparison; on plain object it would compare references, and a destroyed object's
        // reference isn't null.
        Assert.All(results.Skip(1), o => Assert.True((SceneObject)o! == null, "destroyed by the one- and two-argument Destroy"));
    }

    [Fact]
    public void The_window_registry_and_a_window_controller()
    {
        const string window = """
            {"name": "Bag", "layer": 5, "rectTransform": {},
             "components": [{"type": "TarnEngine.UI.Canvas"}, {"type": "TarnEngine.UI.CanvasScaler", "referenceResolution": [1920, 1080]}]}
            """;
        // The key given to the host is the name the chunk receives, so the two must match.
        using var ui = new Client.Tests.UI.UiHost(("bag/main", window));
        RunChunk(ui.Lua, "ui", "bag/main");
    }

    [Fact]
    public void Widgets_fetched_through_the_control_type_table()
    {
        const string window = """
            {"name": "Chart", "layer": 5, "rectTransform": {},
             "components": [{"type": "TarnEngine.UI.Canvas"}, {"type": "TarnEngine.UI.CanvasScaler", "referenceResolution": [1920, 1080]}],
             "children": [
               {"name": "Flip", "layer": 5, "rectTransform": {}, "components": [{"type": "TarnEngine.UI.Image"}, {"type": "TarnEngine.UI.FrameAnimation"}]},
               {"name": "Chart", "layer": 5, "rectTransform": {"sizeDelta": [200, 100]}, "components": [{"type": "TarnEngine.UI.Image"}, {"type": "AbilityImageHelper"}]},
               {"name": "Chart5", "layer": 5, "rectTransform": {"sizeDelta": [200, 100]}, "components": [{"type": "TarnEngine.UI.Image"}, {"type": "AbilityImageHelper"}]},
               {"name": "Tap", "layer": 5, "rectTransform": {"sizeDelta": [300, 200], "pivot": [0, 0]}, "components": [{"type": "TarnEngine.UI.Image"}, {"type": "Quarnel.UI.ClickUI"}]}]}
            """;
        using var ui = new Client.Tests.UI.UiHost(("chart/main", window));
        // The offsets from the screen centre differ, 40 across and 30 up, so swapped axes would
        // show in the comparison below.
        var click = new TarnEngine.EventSystems.PointerEventData(new SceneObject("events").AddComponent<TarnEngine.EventSystems.EventSystem>()!) { position = new Vector2(Screen.width / 2f + 40f, Screen.height / 2f + 30f) };
        // After "ok" come the frame animation, the two ability charts, the click component and the
        // two coordinates it reported.
        var results = RunChunk(ui.Lua, "widgets", "chart/main", click);

        var flip = (TarnEngine.UI.FrameAnimation)results[1]!;
        Assert.True(flip.IsPlaying && flip.Foward && flip.Loop);
        Assert.Equal(12f, flip.FPS);
        // Five values copied of six, index 5 ignored, index 4 set; the short array changed nothing.
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.9f], ((AbilityImageHelper)results[2]!).Abilities, new Near());
        Assert.Equal([1f, 0f, 0f, 0f, 0.5f], ((AbilityImageHelper)results[3]!).Abilities, new Near());
        // The click is reported in the tapped rectangle's own space, converted with the 2D UI camera.
        var tap = (Quarnel.UI.ClickUI)results[4]!;
        Assert.True(TarnEngine.UI.RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)tap.transform, click.position, Quarnel.UI.UIModule.Dynamic2DCamera, out var local));
        // The coordinates come back boxed, so Convert turns them into floats; unboxing a double
        // straight to float would throw.
        Assert.Equal([local.x, local.y], [Convert.ToSingle(results[5], System.Globalization.CultureInfo.InvariantCulture), Convert.ToSingle(results[6], System.Globalization.CultureInfo.InvariantCulture)], new Near());
    }

    /// <summary>
    /// Treats floats less than 0.001 apart as equal, to absorb rounding: 0.3 matches 0.3004 but not
    /// 0.302.
    /// </summary>
    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;

        /// <summary>
        /// Equal values must share a hash, and one derived from the value couldn't promise that for
        /// two floats within the tolerance, so the hash is constant.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    [Fact]
    public void The_account_SDK_HTTP_functions()
    {
        using var host = ScriptHost.Started();
        RunChunk(host.State, "account");
    }

    [Fact]
    public void Quality_settings_and_hardware_information()
    {
        using var host = ScriptHost.Started();
        RunChunk(host.State, "render");
    }
}
