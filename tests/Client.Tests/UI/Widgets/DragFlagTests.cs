/*
 * Tests two ways of dragging between windows. In the first, a window's drag flags are matched
 * against the flags of the drops under the pointer, and script functions are called for each
 * match. In the second, a take component makes a copy that follows the pointer over an acceptor.
 * Window and Fn supply script tables and functions that write to one global log, so a test can
 * compare the whole order of calls as a single string.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

public sealed class DragFlagTests : IDisposable
{
    private readonly ListScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Makes a box of 100 by 100 centred on the given point, with a raycast area so that the
    /// pointer can hit it.
    /// </summary>
    private SceneObject Box(string name, SceneObject parent, float x, float y)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.transform.SetParent(parent.transform, false);
        var rt = ListScene.Rect(so);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.sizeDelta = new Vector2(100, 100);
        rt.position = new Vector3(x, y, 0);
        so.AddComponent<RaycastArea>();
        return so;
    }

    private UIController Window(string name, float x, int id)
    {
        var so = Box(name, ui.Root, x, 300);
        var c = so.AddComponent<UIController>();
        // The log is created only if it is missing, so a second window adds to the same list
        // instead of wiping it.
        c.OnInit(ui.Host.Table($$"""
            log = log or {}
            return {
              name = '{{name}}',
              OnDragStart = function(t, uri) log[#log + 1] = 'start ' .. t.name .. ':' .. uri end,
              OnDragEnd = function(t, uri) log[#log + 1] = 'end ' .. t.name .. ':' .. uri end,
            }
            """), id, 0);
        return c;
    }

    /// <summary>
    /// The table passed first is that of the window the drag came from: the expected log has "bag"
    /// there, although the functions are registered on "shop".
    /// </summary>
    private LuaFunctionRef Fn(string tag) => (LuaFunctionRef)ui.Host.Lua.DoString(
        $"return function(t, from, to) log[#log + 1] = '{tag} ' .. t.name .. ':' .. from .. '>' .. to end")[0]!;

    [Fact]
    public void Drops_sharing_a_flag_call_their_functions_in_hit_order_and_a_drop_without_a_window_never_matches()
    {
        var source = Window("bag", 150, 1);
        source.SetDragFlag(1, "");
        source.SetDragFlag(2, "");
        source.SetDragFlag(2, "");
        source.DelDragFlag(3, "");
        // Flag 2 was set twice and is listed once, and deleting flag 3, which was never set, does
        // no harm.
        Assert.Equal([1, 2], source.GetComponent<MyDrag>()!.flags);

        var target = Window("shop", 600, 2);
        Box("low", target.sceneObject, 600, 300);
        Box("high", target.sceneObject, 600, 300); // drawn last: topmost
        target.SetDropFlag(1, "low", Fn("low1"));
        target.SetDropFlag(2, "low", Fn("low2"));
        target.SetDropFlag(1, "low", Fn("ignored"));  // the first function of a flag stays
        target.SetDropFlag(1, "high", Fn("high1"));
        // The source carries only flags 1 and 2, so nothing matches flag 9.
        target.SetDropFlag(9, "high", Fn("never"));
        // This drop shares flag 1 and lies under the pointer too, but it gets its function
        // directly and not through a window, so it must stay out of the log.
        Box("stray", target.sceneObject, 600, 300).AddComponent<MyDrop>().AddFlag(1, Fn("stray"));
        ui.Step();

        ui.MouseTo(150, 300);
        ui.MouseButton(true);
        // The drag item is registered by the press alone, before the pointer has moved.
        Assert.NotNull(ui.Host.Registry.DragItem);
        for (var x = 200; x <= 600; x += 50)
            ui.MouseTo(x, 300);
        ui.MouseButton(false);

        // The topmost match comes first: "high" shares only flag 1, then "low" answers for flags 1
        // and 2 in turn. The end hook follows all drops.
        Assert.Equal("start bag:,high1 bag:>high,low1 bag:>low,low2 bag:>low,end bag:",
            (string)ui.Host.Lua.DoString("return table.concat(log, ',')")[0]!);
        Assert.Null(ui.Host.Registry.DragItem);

        target.DelDropFlag(1, "high");
        // Only flag 1 is removed from "high"; its entry for flag 9 stays.
        Assert.Equal([9], target.GetControl<SceneObject>("high")!.GetComponent<MyDrop>()!.flags.Select(p => p.Key));
    }

    [Fact]
    public void A_plain_copy_follows_the_pointer_over_an_acceptor_and_goes_at_the_end_of_the_drag()
    {
        var bag = Box("bag", ui.Root, 150, 300);
        // The window's table has no drag hooks, and the copy is made without them.
        bag.AddComponent<UIController>().OnInit(ui.Host.Table("return { name = 'bag' }"), 1, 0);
        var take = bag.AddComponent<UIDragTake>();
        var accept = Box("slot", ui.Root, 600, 300).AddComponent<UIDragAccept>();
        ui.Step();

        ui.MouseTo(150, 300);
        ui.MouseButton(true);
        for (var x = 200; x <= 600; x += 50)
            ui.MouseTo(x, 300);

        var copy = ui.Host.Registry.DragItem;
        Assert.NotNull(copy);
        Assert.NotSame(bag, copy);
        // The registry and the take component point to the same copy, so both must be emptied when
        // the drag ends.
        Assert.Same(copy!.transform, take.dragRT);
        Assert.Equal(600f, take.dragRT!.position.x, 1f);
        Assert.True(accept.m_isIn);

        // The acceptor spans x 550 to 650, so at 900 the pointer has left it while the drag goes
        // on.
        ui.MouseTo(900, 300);
        Assert.False(accept.m_isIn);
        ui.MouseButton(false);
        Assert.Null(ui.Host.Registry.DragItem);
        Assert.Null(take.dragRT);
    }

    [Fact]
    public void A_plain_take_on_an_object_without_a_window_controller_makes_no_copy_and_moves_nothing()
    {
        var loose = Box("loose", ui.Root, 150, 300);
        var take = loose.AddComponent<UIDragTake>();
        ui.Step();

        ui.MouseTo(150, 300);
        ui.MouseButton(true);
        for (var x = 200; x <= 400; x += 50)
            ui.MouseTo(x, 300);

        Assert.Null(ui.Host.Registry.DragItem);
        Assert.Null(take.dragRT);
        // The box is still at its starting x, so the drag did not move the original in place of a
        // copy.
        Assert.Equal(150f, ListScene.Rect(loose).position.x, 1f);
        ui.MouseButton(false);
        Assert.Null(ui.Host.Registry.DragItem);
    }
}
