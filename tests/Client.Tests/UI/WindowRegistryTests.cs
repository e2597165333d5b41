/*
 * Checks the life of windows in the registry: creation from a template, binding to a Lua table,
 * showing and hiding, nesting, and destruction with the release of loaders. Most tests go through
 * the static UIModule calls and then look up the UIState by uid to reach the controller. Two drive
 * the coroutine loads instead, one through the registry and one through the bridge, and step the
 * environment until the load has ended. Leaks are checked by counting the host's loaders after a
 * collect.
 */
using Quarnel;
using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI;

public sealed class WindowRegistryTests : IDisposable
{
    /// <summary>
    /// Serves as the template for both bag/main and bag/slot. The Slot child is the place where a
    /// nested window can be attached by name.
    /// </summary>
    private const string Window = """
        {"name": "Bag", "layer": 5, "rectTransform": {},
         "components": [{"type": "TarnEngine.UI.Canvas"}, {"type": "TarnEngine.UI.CanvasScaler", "referenceResolution": [1920, 1080]}],
         "children": [{"name": "Slot", "layer": 5, "rectTransform": {}}]}
        """;

    /// <summary>
    /// OnCtorEnd stands apart from the loop because it logs the uid it receives, as in OnCtorEnd1.
    /// </summary>
    private const string Hooks = """
        log = {}
        local t = {}
        for _, name in ipairs({'OnInitEnd', 'OnOpenStart', 'OnOpenEnd', 'OnCloseEnd'}) do
            t[name] = function(self) log[#log + 1] = name end
        end
        function t.OnCtorEnd(self, uid, ctrl) log[#log + 1] = 'OnCtorEnd' .. uid end
        return t
        """;

    private readonly UiHost host = new(("bag/main", Window), ("bag/slot", Window));

    public void Dispose() => host.Dispose();

    [Fact]
    public void Uids_start_at_one_and_are_never_reused()
    {
        var first = UIModule.CreateUIWindow("bag/main", null, false, 0);
        UIModule.DestroyUI(first);
        var second = UIModule.CreateUIWindow("bag/main", null, false, 0);

        Assert.Equal((1, 2), (first, second));
        // A destroyed uid finds nothing, so code that kept the old number cannot reach the newer
        // window by mistake.
        Assert.Null(host.Registry.GetUI(first));
    }

    [Fact]
    public void A_window_is_bound_placed_and_opened_only_through_SetUIVisible()
    {
        var uid = UIModule.CreateUIWindow("bag/main", host.Table(Hooks), true, 7);
        var state = host.Registry.GetUI(uid)!;
        var controller = state.Controller!;
        var canvas = controller.GetComponent<Canvas>()!;

        // Creating with the active flag set runs the constructor and init hooks but opens nothing:
        // no open hook, no sound.
        Assert.Equal("OnCtorEnd1,OnInitEnd", host.Log());
        Assert.True(controller.sceneObject.activeSelf);
        Assert.Empty(host.Sounds);
        // The object's name has the path's slash turned into an underscore, while Path keeps it.
        Assert.Equal(("bag_main", "bag/main", uid), (controller.name, controller.Path, controller.ID));
        Assert.Same(UIModule.GetRoot(), controller.transform.parent);
        Assert.Equal((RenderMode.ScreenSpaceCamera, 10f, 7), (canvas.renderMode, canvas.planeDistance, canvas.sortingOrder));
        Assert.Same(UIModule.Dynamic2DCamera, canvas.worldCamera);

        UIModule.SetUIVisible(uid, true);
        // This template has no animation, and OnOpenEnd then comes before OnOpenStart. Scripts see
        // this order, so a change to it shows up here.
        Assert.Equal("OnCtorEnd1,OnInitEnd,OnOpenEnd,OnOpenStart", host.Log());
        UIModule.SetUIVisible(uid, false);
        Assert.Equal("OnCtorEnd1,OnInitEnd,OnOpenEnd,OnOpenStart,OnCloseEnd", host.Log());
        Assert.False(controller.sceneObject.activeSelf);
        Assert.Equal([("Audios/SFX/UI/ui_open.ogg", 2), ("Audios/SFX/UI/ui_close.ogg", 2)], host.Sounds);

        // Hiding a window that is already hidden does nothing, so the close sound is not played
        // again.
        UIModule.SetUIVisible(uid, false);
        Assert.Equal(2, host.Sounds.Count);
    }

    [Fact]
    public void Calls_during_creation_are_recorded_or_held_back_until_the_window_is_placed()
    {
        // Both hooks run while the window is still being created: the first asks to show it, the
        // second to hide it. The literal 2 is this window's own uid.
        var table = host.Table("""
            log = {}
            local t = {}
            function t.OnCtorEnd(self, uid) Quarnel.UI.UIModule.SetUIVisible(uid, true) end
            function t.OnInitEnd(self) Quarnel.UI.UIModule.SetUIVisible(2, false) log[#log + 1] = 'init' end
            return t
            """);
        (Transform? Parent, bool Active, int Args)? seen = null;
        // GetNewUID uses up 1, so the window created below gets 2, the number written in the
        // script.
        var uid = host.Registry.GetNewUID() + 1;
        var registered = false;
        UIModule.OnInitEvent = c =>
        {
            // The event may come for other controllers too; the flag lets only the first one
            // register a callback.
            if (!registered)
            {
                registered = true;
                host.Registry.GetUI(c.ID)!.DoCallback((ctrl, args) => seen = (ctrl.transform.parent, ctrl.sceneObject.activeSelf, args.Length), null);
            }
        };
        try
        {
            var state = new UIState(0, "x", null);
            // A state without a controller queues the callback instead of running it. Had it run,
            // seen would hold -1 as its argument count.
            state.DoCallback((c, a) => seen = (null, true, -1), null);
            Assert.Null(seen);
            Assert.Single(state.CallbacksWhenFinish);

            Assert.Equal(uid, UIModule.CreateUIWindow("bag/main", table, true, 0));
        }
        finally
        {
            // The event is static and would otherwise stay set for the tests that follow.
            UIModule.OnInitEvent = null;
        }

        var controller = host.Registry.GetUI(uid)!.Controller!;
        // The hide request came last and wins over both the show request and the active flag
        // passed to the creation.
        Assert.False(controller.sceneObject.activeSelf);
        Assert.Equal("init", host.Log());
        // The callback ran only after the window was placed: its parent is already the root, the
        // object is already hidden, and the null arguments arrive as an empty array.
        Assert.Equal((UIModule.GetRoot(), false, 0), seen);
        Assert.Empty(host.Sounds);
    }

    [Fact]
    public void A_window_without_a_table_gets_no_hooks_keeps_id_zero_and_its_canvas_order()
    {
        var uid = UIModule.CreateUIWindow("bag/main", null, true, 9);
        var controller = host.Registry.GetUI(uid)!.Controller!;

        // Without a table the controller is not given its uid or the requested order 9. The
        // registry still finds the window under the uid it returned.
        Assert.Equal((0, 0), (controller.ID, controller.SortOrder));
        UIModule.SetUIVisible(uid, true);
        Assert.Empty(host.Sounds);
    }

    [Fact]
    public void Destroying_takes_children_first_and_gives_every_template_loader_back()
    {
        var parent = UIModule.CreateUIWindow("bag/main", null, true, 0);
        var a = UIModule.CreateUIChild("bag/slot", null, parent, "Slot", 3, 4, true);
        // The tree is parent with children a and c, and b below a. The -1 given for loose means no
        // parent, which places it under the root.
        var b = UIModule.CreateUIChild("bag/slot", null, a, "", 0, 0, true);
        var c = UIModule.CreateUIChild("bag/slot", null, parent, "", 0, 0, true);
        var loose = UIModule.CreateUIChild("bag/slot", null, -1, "", 0, 0, true);
        var slot = host.Registry.GetUI(a)!.Controller!.transform;
        UIModule.DestroyUI(c);

        Assert.Equal("Slot", slot.parent!.name);
        Assert.Equal(new Vector3(3, 4, 0), slot.localPosition);
        // c is destroyed but its uid stays in the parent's list, so destroying the parent has to
        // cope with a child that is already gone.
        Assert.Equal([a, c], host.Registry.GetUI(parent)!.Childs);
        Assert.Same(UIModule.GetRoot(), host.Registry.GetUI(loose)!.Controller!.transform.parent);

        // Takes a with it, and b through a.
        UIModule.DestroyUI(parent);
        UIModule.DestroyUI(loose);
        Assert.Empty(host.Registry.UIDict);
        // Loaders that were given back are collected first, so that the count shows only those
        // still held.
        host.Env.Collect();
        Assert.Equal(0, host.Loaders);
        Assert.Null(host.Registry.GetUI(b));
    }

    [Fact]
    public void A_missing_template_leaves_nothing_registered_and_no_loader_held()
    {
        // No bundle exists for this path. The message names the asset path built from it, with the
        // ui/ prefix and the .prefab.json ending.
        var error = Assert.Throws<InvalidOperationException>(() => UIModule.CreateUIWindow("bag/none", null, true, 0));

        Assert.Contains("ui/bag/none.prefab.json", error.Message);
        Assert.Empty(host.Registry.UIDict);
        host.Env.Collect();
        Assert.Equal(0, host.Loaders);
        // An unknown parent uid is refused, unlike -1, which stands for the root.
        Assert.Throws<ArgumentException>(() => UIModule.CreateUIChild("bag/slot", null, 42, "", 0, 0, true));
    }

    [Fact]
    public void Destroying_a_window_whose_object_is_gone_still_releases_its_loader_and_children()
    {
        var parent = UIModule.CreateUIWindow("bag/main", null, true, 0);
        var child = UIModule.CreateUIChild("bag/slot", null, parent, "", 0, 0, true);
        // Destroys the object behind the registry's back, so the uid and the loader can now be
        // released only through the state.
        TarnEngine.Object.DestroyImmediate(host.Registry.GetUI(parent)!.Controller!.sceneObject);

        UIModule.DestroyUI(parent);

        Assert.Empty(host.Registry.UIDict);
        host.Env.Collect();
        Assert.Equal(0, host.Loaders);
        Assert.True(child > parent);
    }

    [Theory]
    [InlineData("bag/main", true)]
    [InlineData("bag/none", false)]
    public void The_asynchronous_load_ends_when_loaded_failed_or_unregistered(string path, bool loads)
    {
        var state = new UIState(host.Registry.GetNewUID(), path, host.Table(Hooks)) { OpenWhenFinish = true };
        // LoadUIAsync works on a state that is already registered; the test does this step itself,
        // as it does not go through UIModule.
        host.Registry.UIDict[state.ID] = state;
        var routine = KResourceModule.Instance!.StartRoutine(host.Registry.LoadUIAsync(state, (s, c) => c.transform.SetParent(UIModule.GetRoot(), true)));
        // The count rises as soon as the routine starts, before any frame is stepped.
        Assert.Equal(1, host.Registry.LoadingUICount);

        host.Env.StepUntil(() => host.Registry.LoadingUICount == 0, 2000);

        // A failed load removes its state from the registry, so its uid is found only when the
        // template was loaded.
        Assert.Equal(loads, host.Registry.GetUI(state.ID) is not null);
        if (loads)
            Assert.Equal("OnCtorEnd" + state.ID + ",OnInitEnd,OnOpenEnd,OnOpenStart", host.Log());

        var gone = new UIState(host.Registry.GetNewUID(), "bag/main", null);
        host.Registry.UIDict[gone.ID] = gone;
        KResourceModule.Instance!.StartRoutine(host.Registry.LoadUIAsync(gone, (s, c) => { }));
        // Unregistered while still loading: the routine has to end by itself and bring the count
        // back to zero.
        UIModule.DestroyUI(gone.ID);
        host.Env.StepUntil(() => host.Registry.LoadingUICount == 0, 2000);
        Assert.NotNull(routine);
    }

    [Fact]
    public void The_bridge_load_clones_under_the_path_with_a_new_controller_and_gives_back_what_the_state_held()
    {
        var bridge = new FilteringBridge();
        var state = new UIState(host.Registry.GetNewUID(), "bag/main", null);
        var previous = new SceneObject("previous").AddComponent<UIController>();
        state.Controller = previous;
        // Gives the state an older controller and a loader for another template, so that the test
        // can see both replaced.
        var held = LoaderFactory.LoadObject(UIModule.TemplateUrl("bag/slot"), LoaderMode.Sync, null);
        state.UIResourceLoader = held;

        KResourceModule.Instance!.StartRoutine(bridge.LoadUIAssetNew(state));
        host.Env.StepUntil(() => bridge.Filtered.Count == 1, 2000);
        host.Step();

        var controller = state.Controller!;
        // Unlike UIModule's creation, the bridge names the clone by the path with its slash.
        Assert.Equal(("bag/main", "bag/main"), (controller.sceneObject.name, controller.Path));
        Assert.Same(controller.sceneObject, bridge.Filtered[0]);
        // The variable still holds a reference; the engine's own equality reports a destroyed
        // object as null, which Assert.Null would not see.
        Assert.True(previous == null);
        Assert.Equal(UIModule.TemplateUrl("bag/main"), state.UIResourceLoader!.Url);
        Assert.True(held.IsReadyDisposed);
        // The bridge load leaves the loading flag set.
        Assert.True(state.IsLoading);
    }

    /// <summary>
    /// Records the clones passed to the filter hook, which the test also uses as the sign that the
    /// load got through.
    /// </summary>
    private sealed class FilteringBridge : UIToLuaBridge
    {
        public List<SceneObject> Filtered { get; } = [];

        public override void UIObjectFilter(UIController controller, SceneObject uiObject) => Filtered.Add(uiObject);
    }
}
