/*
 * Checks the script registry from inside a running Lua state: which entries exist, what kind each
 * is, which members they offer, and how values, errors, events and callbacks cross between Lua and
 * C#. The string arrays describe the expected tree; one test compares them with a walk of the
 * global table, and another compares a member list on disk with what RegistryMembers.Read finds.
 * The remaining tests run short chunks on a host of their own and compare results or error text.
 * Numbers come back from Lua as doubles, so expected arrays hold 2.0 rather than 2.
 */
using Quarnel;
using Tessaline;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Navigation;
using TarnEngine.UI;
using Xunit.Abstractions;

namespace Client.Tests.Script;

public sealed class RegistryTests(ITestOutputHelper output)
{
    // Every registration and callback constructor of the full tree, in the registry's order.
    private static readonly string[] Registrations =
    [
        "KBehaviour", "AbilityImageHelper", "Notify_Type_Common", "MevTypeSDK", "LuaLogger", "LuaProfiler", "TouchButton", "TouchControl",
        "TarnEngine.Component", "TarnEngine.Transform", "TarnEngine.Behaviour", "TarnEngine.ScriptBehaviour", "TarnEngine.SceneObject", "TarnEngine.TrackedReference",
        "TarnEngine.AudioSource", "TarnEngine.AudioClip", "TarnEngine.Collider", "TarnEngine.BoxCollider", "TarnEngine.Time", "TarnEngine.Screen",
        "TarnEngine.SystemInfo", "TarnEngine.QualitySettings", "TarnEngine.Prefs", "TarnEngine.RenderSettings", "TarnEngine.Resolution", "TarnEngine.Rect",
        "TarnEngine.RectOffset", "TarnEngine.Texture", "TarnEngine.Texture2D", "TarnEngine.Sprite", "TarnEngine.Animator", "TarnEngine.Animation",
        "TarnEngine.AnimationClip", "TarnEngine.AnimationState", "TarnEngine.AnimationBlendMode", "TarnEngine.QueueMode", "TarnEngine.PlayMode",
        "TarnEngine.WrapMode", "TarnEngine.RenderMode", "TarnEngine.ShadowProjection", "TarnEngine.SkinWeights", "TarnEngine.TextAnchor",
        "TarnEngine.RectTransform", "TarnEngine.Canvas", "TarnEngine.GameSettingHelper", "TarnEngine.QualityProfileId", "TarnEngine.HardwareInformation",
        "TarnEngine.AI.NavMeshAgent", "TarnEngine.AI.NavMeshObstacle", "TarnEngine.AI.NavMeshObstacleShape",
        "TarnEngine.UI.RectMask", "TarnEngine.UI.Text", "TarnEngine.UI.Button", "TarnEngine.UI.Image", "TarnEngine.UI.RawImage", "TarnEngine.UI.Toggle",
        "TarnEngine.UI.InputField", "TarnEngine.UI.Slider", "TarnEngine.UI.Scrollbar", "TarnEngine.UI.Dropdown", "TarnEngine.UI.ScrollRect",
        "TarnEngine.UI.VerticalLayoutGroup", "TarnEngine.UI.LayoutElement", "TarnEngine.UI.GraphicRaycaster", "TarnEngine.UI.MaskableGraphic",
        "TarnEngine.UI.Graphic", "TarnEngine.UI.Selectable", "TarnEngine.UI.HorizontalOrVerticalLayoutGroup", "TarnEngine.UI.LayoutGroup",
        "TarnEngine.UI.BaseMeshEffect", "TarnEngine.UI.FrameAnimation", "TarnEngine.UI.ScrollRectUVImage", "TarnEngine.UI.ScrollRectLoop",
        "TarnEngine.UI.ScrollRectLoopVertical", "TarnEngine.Web.WebRequest", "TarnEngine.EventSystems.UIBehaviour", "TarnEngine.EventSystems.BaseRaycaster",
        "VeskFramework.WebResourcesHelper", "VeskFramework.WebLoader", "VeskFramework.TweenInf", "VeskFramework.LuaComponent", "VeskFramework.RookieHelper",
        "VeskFramework.RookieUIHelper", "VeskFramework.CharacterAux", "VeskFramework.ModelAux", "VeskFramework.BattleAux", "VeskFramework.RecolorHelper",
        "VeskFramework.ModelPreviewHelper", "VeskFramework.RolePreviewControl", "VeskFramework.ShiftWalkStateAux", "VeskFramework.TouchDelegate",
        "VeskFramework.CameraControllerNodeType", "VeskFramework.VeskCameraManager", "VeskFramework.CameraGroup", "VeskFramework.AOI",
        "VeskFramework.TriggerSystem", "VeskFramework.WatcherSystem", "VeskFramework.ShakeMonitor", "VeskFramework.SingletonManagerBehaviour_VeskFramework_AOI",
        "VeskFramework.SingletonManagerBehaviour_VeskFramework_TriggerSystem", "VeskFramework.SingletonManagerBehaviour_VeskFramework_ShakeMonitor",
        "VeskFramework.SceneCaptureBg", "VeskFramework.DayNightSystem", "VeskFramework.SceneConfig",
        "VeskFramework.SingletonManagerBehaviour_VeskFramework_Weather_WeatherSystem", "VeskFramework.AudioFactory", "VeskFramework.AudioHub",
        "VeskFramework.AudioType", "VeskFramework.EffectFactory", "VeskFramework.EffectController", "VeskFramework.BulletScreen",
        "VeskFramework.ClientDataRecorder", "VeskFramework.ClientProfiler", "VeskFramework.DynamicWorld.DynamicLoader",
        "VeskFramework.EffectSystem.LazyEffectPlayer", "VeskFramework.Weather.WeatherSystem", "VeskFramework.Shadow.ShadowReceiverMgr",
        "Tarn.Platform.Gestures.Gesture", "Tarn.Platform.Gestures.Finger",
        "Quarnel.LoaderFactory", "Quarnel.LoaderObject", "Quarnel.LoaderMode", "Quarnel.LoaderScene", "Quarnel.LoaderBase", "Quarnel.KController",
        "Quarnel.UI.EmojiText", "Quarnel.UI.UIController", "Quarnel.UI.UIModule", "Quarnel.UI.UIAni", "Quarnel.UI.UIDragPage",
        "Quarnel.UI.UIMaterialProgressBase", "Quarnel.UI.NumberKeyboard", "Quarnel.UI.MsgMovePool", "Quarnel.UI.FlyIconPool", "Quarnel.UI.FlyIconWidget",
        "Quarnel.UI.ClickUI", "Quarnel.UI.TextNumberJumper", "Quarnel.UI.UICompassRotatorManager", "Quarnel.UI.MiniMapHelper",
        "Quarnel.Entity.EntityController", "Quarnel.Entity.ModelFactory", "Quarnel.Entity.EntityFactory", "Quarnel.Entity.AnimationFactory",
        "Quarnel.Entity.NpcLink", "Quarnel.Entity.TriggerFactory", "Quarnel.Movie.MovieFactory",
        "LuaEngine.Util", "LuaEngine.LuaHelper", "Tessaline.LuaModule", "LuaFacade.ImageEffectManager", "System.SceneAnimationMgr",
        "KrelSDK.HttpUtils", "KrelSDK.NativeUtils", "KrelSDK.PermissionManager", "KrelSDK.CustomerServiceAgent", "KrelSDK.DataAnalysisAgent",
        "KrelSDK.BugReportAgent", "KrelSDK.GameVoiceAgent", "KrelSDK.LocalNotificationAgent", "KrelSDK.PushNotificationAgent", "KrelSDK.WebViewAgent",
        "KrelSDK.SocialShareAgent", "KrelSDK.PluginAgentBase", "KrelSDK.PluginAgentListBase", "GamePlay.WordPuzzleLogic", "GamePlay.DiceRoller",
        "GamePlay.DiceRollerMgr",
    ];

    /// <summary>
    /// Names are paths in the global table, so a nested one such as
    /// TarnEngine.Canvas.WillRenderCanvases sits below the entry of its class. The length also has
    /// to equal the number of callback types in DelegateFactory, so a new callback type needs a
    /// line here and a higher number in the count check.
    /// </summary>
    private static readonly string[] Constructors =
    [
        "System.Action", "TarnEngine.Events.UIAction", "Tarn.Platform.Gestures.TouchGestures.TouchUpHandler", "KrelSDK.DelegateTextureResponseCallBack",
        "TarnEngine.AudioClip.PCMReaderCallback", "TarnEngine.AudioClip.PCMSetPositionCallback", "System.Action_TarnEngine_AudioClip",
        "TarnEngine.RectTransform.ReapplyDrivenProperties", "TarnEngine.Canvas.WillRenderCanvases", "TarnEngine.UI.InputField.OnValidateInput",
        "System.Action_KBehaviour", "Quarnel.LoaderDelgate", "System.Action_string", "System.Action_Quarnel_UI_UIController",
        "System.Action_TarnEngine_SceneObject", "System.Action_int", "System.Action_float_float_float", "Quarnel.Entity.AnimationFactory.loadAnimDelgate",
        "System.Action_bool", "System.Action_int_int_float", "System.Action_VeskFramework_EffectController", "System.Action_float", "System.Action_int_int",
        "System.Action_float_float", "VeskFramework.DayNightChangedEvent", "MevTypeEventDelegate", "KrelSDK.DelegateResponseCallBack",
        "System.Action_KrelSDK_ResponseCode_TarnEngine_Texture2D_string",
    ];

    // Registered beyond the registry's list, each for a reason docs/script-api.md gives.
    private static readonly string[] Extras =
    [
        "TypeEventType", "PlayControl", "TarnEngine.Object", "TarnEngine.Space", "TarnEngine.Input", "TarnEngine.KeyCode", "TarnEngine.Font",
        "TarnEngine.Material", "TarnEngine.Shader", "VeskFramework.EffectPrefabPool", "VeskFramework.EffectSpawnPool", "VeskFramework.MOUNTTYPE",
        "VeskFramework.MOUNTPOS", "VeskFramework.WebLoaderState", "Tarn.Platform.Gestures.VirtualJoystick",
        // The demo tools print the per-pass frame profile.
        "TarnEngine.FrameProfile",
    ];

    // The kinds the registry gives; every other entry is a class.
    private static readonly string[] StaticLibraries =
    [
        "LuaLogger", "LuaProfiler", "TarnEngine.Time", "TarnEngine.Screen", "TarnEngine.SystemInfo", "TarnEngine.QualitySettings",
        "TarnEngine.GameSettingHelper", "TarnEngine.HardwareInformation", "LuaEngine.Util", "LuaEngine.LuaHelper", "VeskFramework.RookieHelper",
        "VeskFramework.TriggerSystem", "VeskFramework.WatcherSystem", "VeskFramework.SceneConfig", "VeskFramework.Shadow.ShadowReceiverMgr",
        "LuaFacade.ImageEffectManager", "System.SceneAnimationMgr", "VeskFramework.ClientProfiler",
    ];

    /// <summary>
    /// Together with StaticLibraries this decides the kind the tree test expects: a name in neither
    /// list has to be a class. An enumeration in Registrations but left out here would be reported
    /// as a wrong kind. Extras need no line in either list, as their kind isn't compared.
    /// </summary>
    private static readonly string[] Enumerations =
    [
        "TarnEngine.QualityProfileId", "Quarnel.LoaderMode", "VeskFramework.CameraControllerNodeType", "VeskFramework.AudioType",
        "TarnEngine.AnimationBlendMode", "TarnEngine.QueueMode", "TarnEngine.PlayMode", "TarnEngine.WrapMode", "TarnEngine.RenderMode",
        "TarnEngine.ShadowProjection", "TarnEngine.SkinWeights", "TarnEngine.TextAnchor", "TarnEngine.AI.NavMeshObstacleShape",
    ];

    // The engine's entries whose kind the registry leaves open.
    private static readonly string[] EngineKindOpen = ["TarnEngine.Prefs", "TarnEngine.RenderSettings"];

    [Fact]
    public void The_registered_tree_is_exactly_the_registry_and_its_documented_extras_with_their_kinds()
    {
        // The fixed counts guard the lists themselves: an entry dropped from both the list and the
        // registry would still match in the comparison below, but not here.
        Assert.Equal(167, Registrations.Length);
        Assert.Equal(28, Constructors.Length);
        // The chunk below walks the global table in key order and skips the standard libraries at
        // the top level. A table with a raw string under ".name" counts as an entry: with
        // IntToEnum it is an enum, else with __tostring a class, else static. The seen table stops
        // cycles and gives a table reachable by two paths just the first one met. Tables whose
        // metatable is Vector3 are values and aren't entered.
        using var host = ScriptHost.Started();

        // Every class entry of the tree (a table with an entry name) and every function below the global table, by path.
        var walked = (LuaTableRef)host.Run("""
            local entries, functions, seen = {}, {}, {}
            local skip = { _G = true, package = true, string = true, table = true, math = true, io = true, os = true, debug = true,
              coroutine = true, jit = true, bit = true, ffi = true }
            local function walk(t, path, top)
              if seen[t] then return end
              seen[t] = true
              local keys = {}
              for k in pairs(t) do if type(k) == "string" then keys[#keys + 1] = k end end
              table.sort(keys)
              for _, k in ipairs(keys) do
                local v, p = rawget(t, k), path == "" and k or path .. "." .. k
                if type(v) == "table" and not (top and skip[k]) and getmetatable(v) ~= Vector3 then
                  if type(rawget(v, ".name")) == "string" then
                    entries[#entries + 1] = p .. "=" .. (rawget(v, "IntToEnum") and "enum" or rawget(v, "__tostring") and "class" or "static")
                  end
                  walk(v, p, false)
                elseif type(v) == "function" then
                  functions[#functions + 1] = p
                end
              end
            end
            walk(_G, "", true)
            return { entries = table.concat(entries, "\n"), functions = table.concat(functions, "\n") }
            """)[0]!;
        var kinds = ((string)walked["entries"]!).Split('\n').Select(e => e.Split('=')).ToDictionary(e => e[0], e => e[1]);
        var expected = Registrations.Concat(Extras).ToHashSet();
        // Both differences are written out before the assertion, so a failing run names every
        // entry that is missing on either side.
        output.WriteLine("not registered: " + string.Join(", ", expected.Except(kinds.Keys)));
        output.WriteLine("not in the registry: " + string.Join(", ", kinds.Keys.Except(expected)));
        Assert.Equal(expected.Order(StringComparer.Ordinal), kinds.Keys.Order(StringComparer.Ordinal));

        string Expected(string entry) => StaticLibraries.Contains(entry) ? "static" : Enumerations.Contains(entry) ? "enum" : "class";
        // Extras and the two open engine entries are left out, since Expected would fall through
        // to "class" for them without the registry saying so. A mismatch reads like
        // "TarnEngine.Time is a class".
        var wrongKinds = kinds.Where(k => !EngineKindOpen.Contains(k.Key) && !Extras.Contains(k.Key) && Expected(k.Key) != k.Value).Select(k => $"{k.Key} is a {k.Value}").ToList();
        Assert.Empty(wrongKinds);

        // Every callback constructor is a function at its path.
        var functions = ((string)walked["functions"]!).Split('\n').ToHashSet();
        Assert.Empty(Constructors.Except(functions));
        // The bridge makes a callback of every type a constructor stands for.
        Assert.Equal(Constructors.Length, DelegateFactory.dict.Count);
    }

    [Fact]
    public void Every_member_the_class_tables_list_is_bound_with_its_kind()
    {
        // Each line holds entry, member and kind, parted by single spaces; empty lines and those
        // starting with # are passed over. System.IO is spelled out because this class has a
        // method named Path, which the short name would bind to.
        var expected = File.ReadLines(System.IO.Path.Combine(AppContext.BaseDirectory, "Script", "Members", "members.txt"))
            .Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => l.Split(' '))
            .ToList();
        using var host = ScriptHost.Started();
        var bound = RegistryMembers.Read(host.State, expected.Select(e => e[0]).Distinct());
        // Read stores a key for every path it is asked for, so the index can't fail: for an entry
        // that isn't registered, each member comes out as "absent". Members bound beyond those in
        // the file don't fail the test. The mismatches are collected first so that a failure
        // reports them together.
        var wrong = expected
            .Select(e => (Entry: e[0], Member: e[1], Kind: e[2], Bound: bound[e[0]].GetValueOrDefault(e[1], "absent")))
            .Where(e => e.Kind != e.Bound)
            .Select(e => $"{e.Entry}.{e.Member}: {e.Bound}, expected {e.Kind}")
            .ToList();
        Assert.Empty(wrong);
    }

    private static string Path(string dotted) =>
        dotted.Split('.').Aggregate("_G", (expr, part) => $"rawget(type({expr}) == 'table' and {expr} or {{}}, '{part}')");

    /// <summary>
    /// Each case pairs a wrong call with text its error must contain. In the first, the number 1
    /// stands where a LoaderMode is wanted; enumerations cross as objects, so it isn't taken for
    /// Sync and the message names argument 2. The others reach different checks, such as a nil
    /// index, the choice of overload, constructor arguments and a null object.
    /// </summary>
    [Theory]
    [InlineData("local l = Quarnel.LoaderFactory.LoadBytes('x', 1, nil) return l", "bad argument #2 to 'LoadBytes' (Quarnel.LoaderMode expected, got number)")]
    [InlineData("local k = Quarnel.KController return k.Path", "attempt to index Path on a nil value")]
    [InlineData("Quarnel.KController.ReloadLua(Quarnel.LoaderMode.Sync, 2)", "no overload for method takes '2' arguments")]
    [InlineData("local o = Quarnel.LoaderObject.New() o:GetClone(1, 2)", "invalid arguments to method: Quarnel.LoaderBase.GetClone")]
    [InlineData("Quarnel.LoaderObject.New(1)", "invalid arguments to ctor method: Quarnel.LoaderObject.New")]
    [InlineData("LuaEngine.Util.Child(nil, 'a')", "Object reference not set")]
    [InlineData("LuaEngine.Util.SetGoActive(TarnEngine.SceneObject.New('x'), true)", "number expected, got boolean")]
    public void Member_calls_report_misuse_with_the_registry_texts(string chunk, string expected)
    {
        using var host = ScriptHost.Started();
        var e = Assert.Throws<LuaException>(() => host.Run(chunk));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Enumerations_cross_as_objects_and_IntToEnum_keeps_unnamed_values()
    {
        using var host = ScriptHost.Started();
        // IntToEnum(1) must equal the named value, 7 must keep its number though no name goes with
        // it, and a string must give 0.
        var r = host.Run("return Quarnel.LoaderMode.IntToEnum(1) == Quarnel.LoaderMode.Sync, Quarnel.LoaderMode.IntToEnum(7):ToInt(), Quarnel.LoaderMode.IntToEnum('x'):ToInt()");
        Assert.Equal(new object[] { true, 7.0, 0.0 }, r);
    }

    [Fact]
    public void Destroyed_engine_objects_read_as_nil_and_compare_equal()
    {
        using var host = ScriptHost.Started();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // Stores both objects as globals while they are alive, so the script holds handles made
        // before the destruction.
        using var keep = (LuaFunctionRef)host.Run("return function(x, y) keptA, keptB = x, y end")[0]!;
        keep.Call(a, b);
        TarnEngine.Object.DestroyImmediate(a);
        TarnEngine.Object.DestroyImmediate(b);
        using var isNil = (LuaFunctionRef)host.Run("return function(x) return x == nil end")[0]!;
        // Lua calls no equality metamethod between an object and nil, so true means the destroyed
        // object was passed in as nil itself.
        Assert.Equal(new object[] { true }, isNil.Call(a));
        // The kept handles were made for two different objects, so their equality has to come from
        // a metamethod that treats destroyed objects alike.
        Assert.Equal(new object[] { true }, host.Run("return keptA == keptB"));
    }

    [Fact]
    public void Events_take_added_and_removed_functions_and_refuse_plain_assignment()
    {
        using var host = ScriptHost.Started();
        var go = new SceneObject("ctl");
        var ctl = go.AddComponent<KController>();
        // Adding a function to the event, or subtracting one, and assigning the outcome back
        // subscribes or unsubscribes it. The subtraction here names a new function that was never
        // added, so it must leave the first one in place. pcall catches the refused plain
        // assignment, and ok and err are globals so that later chunks can read them.
        using var f = (LuaFunctionRef)host.Run("""
            return function(c)
              hits = 0
              local on = function() hits = hits + 1 end
              c.DestroyEvent = c.DestroyEvent + on
              c.DestroyEvent = c.DestroyEvent - function() end
              ok, err = pcall(function() c.DestroyEvent = on end)
            end
            """)[0]!;
        f.Call(ctl);
        Assert.Equal(new object[] { false }, host.Run("return ok"));
        Assert.Contains("The event 'KBehaviour.DestroyEvent' can only appear on the left hand side of += or -= when used outside of the type 'KBehaviour'", (string)host.Run("return err")[0]!);
        // Destroying the component raises the event. One hit shows that the function was added
        // once, and that neither the removal of a different function nor the refused assignment
        // disturbed it.
        TarnEngine.Object.DestroyImmediate(ctl);
        Assert.Equal(new object[] { 1.0 }, host.Run("return hits"));
    }

    [Fact]
    public void A_derived_class_registered_before_its_base_finds_the_base_members()
    {
        using var host = ScriptHost.Started();
        // LoaderObject stands before its base LoaderBase in the registry's order. A new loader
        // must still read false and an empty string; without the link to its base, inherited
        // members couldn't be found.
        Assert.Equal(new object[] { false, "" }, host.Run("local o = Quarnel.LoaderObject.New() return o.IsCompleted, o.Url"));
    }

    [Fact]
    public void Engine_classes_move_objects_from_scripts()
    {
        using var host = ScriptHost.Started();
        // The object has no parent, so its world y equals the local 2 it was given. Find and
        // child.transform fetch the same transform through separate calls, and the two must still
        // compare equal in Lua.
        var r = host.Run("""
            local go = TarnEngine.SceneObject.New("mover")
            local t = go.transform
            t.localPosition = Vector3.New(1, 2, 3)
            local child = TarnEngine.SceneObject.New("child")
            child.transform:SetParent(t, false)
            return t.position.y, t:Find("child") == child.transform, go.name, t.childCount
            """);
        Assert.Equal(new object[] { 2.0, true, "mover", 1.0 }, r);
    }

    /// <summary>
    /// ToInt turns an enumeration object into a number, which crosses as a double and so fits the
    /// expected parameter. The AnimationBlendMode case compares two objects instead, and maps true
    /// to 1 and false to 0.
    /// </summary>
    [Theory]
    [InlineData("return TarnEngine.PlayMode.StopAll:ToInt()", 4.0)]
    [InlineData("return TarnEngine.QueueMode.PlayNow:ToInt()", 2.0)]
    [InlineData("return TarnEngine.AnimationBlendMode.IntToEnum(1) == TarnEngine.AnimationBlendMode.Additive and 1 or 0", 1.0)]
    [InlineData("return TarnEngine.ShadowProjection.StableFit:ToInt()", 1.0)]
    [InlineData("return TarnEngine.AI.NavMeshObstacleShape.Box:ToInt()", 1.0)]
    public void Engine_enumerations_cross_their_values(string chunk, double expected)
    {
        using var host = ScriptHost.Started();
        Assert.Equal(new object[] { expected }, host.Run(chunk));
    }

    [Fact]
    public void Navigation_agents_are_reached_through_the_AI_module()
    {
        using var host = ScriptHost.Started();
        var agent = new SceneObject("walker").AddComponent<NavMeshAgent>()!;
        // Reading and writing stoppingDistance in one statement exercises getter and setter: 0
        // plus 0.5 gives the 0.5 checked below. SetDestination is looked up but not called, so
        // hasPath stays false.
        using var f = (LuaFunctionRef)host.Run("""
            return function(a)
              a.speed = 7
              a.stoppingDistance = a.stoppingDistance + 0.5
              return a.hasPath, TarnEngine.AI.NavMeshAgent.SetDestination ~= nil
            end
            """)[0]!;
        Assert.Equal(new object[] { false, true }, f.Call(agent));
        // Read from the C# object, to show that the script's writes reached the component itself.
        Assert.Equal(7f, agent.speed);
        Assert.Equal(0.5f, agent.stoppingDistance);
    }

    [Fact]
    public void Engine_callback_constructors_make_callbacks_the_engine_invokes()
    {
        using var host = ScriptHost.Started();
        // The mark function returns a listener that records its label, the argument count and the
        // type of the first argument. The inner brackets in type((...)) turn an empty argument
        // list into nil, where plain type(...) would raise an error. So a call without arguments
        // records "render:0:nil", and one with a number "seek:1:number".
        host.Run("hits = {}; mark = function(what) return function(...) hits[#hits + 1] = what .. ':' .. select('#', ...) .. ':' .. type((...)) end end");

        // The canvas rebuild tells its listeners first.
        var willRender = (Canvas.WillRenderCanvases)host.Run("return TarnEngine.Canvas.WillRenderCanvases(mark('render'))")[0]!;
        // The event is static and outlives the test, so the finally block takes the listener off;
        // otherwise a later rebuild would call into a disposed script state. It also keeps further
        // "render" marks out of the record checked at the end.
        Canvas.willRenderCanvases += willRender;
        try
        {
            Canvas.ForceUpdateCanvases();
        }
        finally
        {
            Canvas.willRenderCanvases -= willRender;
        }

        // A graphic's dirty marks reach a script through a member that takes the UI action.
        var canvas = new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
        var image = new SceneObject("image", typeof(RectTransform));
        image.transform.SetParent(canvas.transform, false);
        using var hook = (LuaFunctionRef)host.Run("return function(img) img:RegisterDirtyVerticesCallback(TarnEngine.Events.UIAction(mark('dirty'))) end")[0]!;
        hook.Call(image.AddComponent<Image>());
        // The callback has to be registered before this, as the change of colour is what marks the
        // vertices dirty.
        image.GetComponent<Image>()!.color = Color.red;

        // A clip made from a reader: the position comes first, then the buffer to fill.
        host.Run("""
            TarnEngine.AudioClip.Create('tone', 4, 1, 8000, false,
              TarnEngine.AudioClip.PCMReaderCallback(mark('read')), TarnEngine.AudioClip.PCMSetPositionCallback(mark('seek')))
            """);

        var driven = (RectTransform.ReapplyDrivenProperties)host.Run("return TarnEngine.RectTransform.ReapplyDrivenProperties(mark('reapply'))")[0]!;
        driven((RectTransform)image.transform);

        // The joined text checks the order across the callbacks as well as their arguments: render
        // and dirty with none, seek with a number, read with its buffer and reapply with the
        // transform.
        Assert.Equal(new object[] { "render:0:nil,dirty:0:nil,seek:1:number,read:1:userdata,reapply:1:userdata" }, host.Run("return table.concat(hits, ',')"));
    }
}
