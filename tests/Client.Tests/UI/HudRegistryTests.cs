/*
 * Drives labels, battle numbers and text links through UIModule and UIController, the way window
 * scripts reach them. The host supplies two prefabs as JSON and a Lua state; Fn turns a chunk into
 * a callable function, and results come back through Lua globals. Labels are looked up in
 * HudLabels.Registered by the uid that CreateToplogo returns, and DestroyUI has to remove that
 * entry.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Rendering;
using TarnEngine.UI;

namespace Client.Tests.UI;

/// <summary>HUD labels, numbers, counts and link clicks reached through the window registry and the scripts.</summary>
public sealed class HudRegistryTests : IDisposable
{
    /// <summary>
    /// Built for the counts below: three objects with the inactive one included, and two images of
    /// which only one takes raycasts.
    /// </summary>
    private const string Label = """
        {"name": "Plate", "layer": 5, "rectTransform": {},
         "children": [{"name": "Name", "layer": 5, "rectTransform": {},
                       "components": [{"type": "TarnEngine.UI.Image"}, {"type": "TarnEngine.UI.Image", "raycastTarget": false}]},
                      {"name": "Off", "layer": 5, "active": false, "rectTransform": {}}]}
        """;

    private const string Number = """{"name": "BattleNum", "layer": 5, "rectTransform": {}}""";

    private readonly UiHost host = new(("hud/plate", Label), ("System/Battle/Num/BattleNum", Number));

    public HudRegistryTests()
    {
        // Set after the host exists, so numbers are parented under the registry's own number root,
        // as the script test checks by name.
        BattleNumberPool.State.NumRootSource = UIModule.GetNumRoot;
        new SceneObject("main") { tag = "MainCamera" }.AddComponent<Camera>();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// The chunk has to return a function as its first value, since only that value is taken.
    /// </summary>
    private TarnEngine.Lua.LuaFunctionRef Fn(string chunk) => (TarnEngine.Lua.LuaFunctionRef)host.Lua.DoString(chunk)[0]!;

    /// <summary>
    /// Stands for a character that offers a head to follow. LogoID starts at -1 so that the write
    /// of the new uid can be seen.
    /// </summary>
    private sealed class Holder : ScriptBehaviour, ILogoHolder
    {
        public Transform? head;

        public Transform? topRoot => head;

        public int LogoID { get; set; } = -1;
    }

    [Fact]
    public void A_label_made_by_a_script_follows_the_holders_head_and_leaves_the_depth_sort_when_destroyed()
    {
        var holder = new SceneObject("npc").AddComponent<Holder>();
        holder.head = new SceneObject("head").transform;
        // The uid is left in a Lua global on purpose, to be read back by the next call.
        Fn("return function(h) uid = Quarnel.UI.UIModule.CreateToplogo('hud/plate', {}, h, 0.5, 2) end").Call(holder);
        // Lua numbers arrive boxed as double, and unboxing needs the exact type, so the value goes
        // through double before int.
        var uid = (int)(double)host.Lua.DoString("return uid")[0]!;

        Assert.Equal(uid, holder.LogoID);
        var c = HudLabels.Registered[uid];
        Assert.Same(holder.head, c.target);
        Assert.Same(UIModule.GetDynamicRoot(), c.transform.parent);
        // The script passes only 0.5 and 2; the z of 10 is added on the way.
        Assert.Equal(new Vector3(0.5f, 2f, 10f), c.offset);
        Assert.Same(UIModule.Get2DCamera(), c.orthoCamera);
        Assert.Equal(3, UIModule.getUISceneObjects(uid));
        Assert.Equal(1, UIModule.getUIRaycast(uid));

        UIModule.ScaleHideUI(uid, 1);
        Assert.Equal(Vector3.zero, c.transform.localScale);
        // The flag matters besides the scale, because it keeps the label's own update from showing
        // it again.
        Assert.True(c.scaleHide);

        UIModule.DestroyUI(uid);
        Assert.False(HudLabels.Registered.ContainsKey(uid));
        // A uid that is no longer registered counts as zero instead of failing.
        Assert.Equal(0, UIModule.getUISceneObjects(uid));
        Assert.Equal(0, UIModule.getUIRaycast(uid));
    }

    [Fact]
    public void A_plain_object_is_followed_by_its_own_transform()
    {
        var target = new SceneObject("crate").transform;
        // The target is not an ILogoHolder, so there is no head to ask for, and a null table is
        // accepted.
        var uid = UIModule.CreateToplogo("hud/plate", null, target, 0f, 0f);
        Assert.Same(target, HudLabels.Registered[uid].target);
    }

    [Fact]
    public void Scripts_take_numbers_before_the_call_returns_and_get_the_given_back_one_first()
    {
        // GiveNum uses the global that the first callback set, so this chunk fails if a callback
        // is delayed until after GetNum returns.
        host.Lua.DoString("""
            local M = Quarnel.UI.UIModule
            M.GetNum(function(n) first = n end)
            M.GiveNum(first)
            M.GetNum(function(n) again = n end)
            M.GetNum(function(n) fresh = n end)
            """);
        var r = host.Lua.DoString("return first == again, again ~= fresh, fresh.transform.parent.name");
        Assert.Equal(new object[] { true, true, "NumRoot" }, r);
        host.Lua.DoString("Quarnel.UI.UIModule.ClearNum()");
        Assert.Equal(0, BattleNumberPool.PooledCount);
        // Two numbers were still in use, and the root is empty without a frame being stepped.
        Assert.Equal(0, UIModule.GetNumRoot().childCount);
    }

    [Fact]
    public void Link_clicks_reach_the_windows_function_with_content_and_info_until_cleared()
    {
        var root = new SceneObject("Win", typeof(RectTransform));
        var controller = root.AddComponent<UIController>();
        // The window table is also where the global links list is created, so it has to run before
        // a click is recorded.
        controller.OnInit(host.Table("links = {} return {}"), 1, 0);
        var child = new SceneObject("Chat", typeof(RectTransform));
        child.transform.SetParent(root.transform, false);
        child.AddComponent<EmojiText>();

        var fetched = Fn("""
            return function(c)
              local txt = c:GetControl(17, 'Chat')
              c:AddTextOnClick(txt, function(self, t, content, info) links[#links + 1] = content .. '|' .. info end)
              return txt
            end
            """).Call(controller)[0];
        var text = Assert.IsType<EmojiText>(fetched);
        text.OnHrefClick.Invoke("Sword", "item:12");
        controller.ClearTextOnClick(text);
        // This click comes after the clear, so only the first one may appear in the list.
        text.OnHrefClick.Invoke("Shield", "item:13");

        Assert.Equal(new object[] { "Sword|item:12" }, host.Lua.DoString("return table.concat(links, ',')"));
    }
}
