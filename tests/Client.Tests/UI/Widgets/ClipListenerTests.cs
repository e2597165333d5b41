/*
 * Tests that script functions registered on a window controller are told when a clip ends or is
 * cut short, and no longer once the window is cleared. The functions append to a global script
 * list, which Heard reads back as one string.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Lua;

namespace Client.Tests.UI.Widgets;

public sealed class ClipListenerTests : IDisposable
{
    private readonly UiHost host = new();
    private readonly UIController controller;
    private readonly UIAni ani;

    public ClipListenerTests()
    {
        var root = new SceneObject("Win", typeof(RectTransform));
        controller = root.AddComponent<UIController>();
        // The chunk creates the global list as well as the window's table, so it must run before
        // any listener is called.
        controller.OnInit(host.Table("heard = {} return {}"), 1, 0);
        var child = new SceneObject("Pop", typeof(RectTransform));
        child.transform.SetParent(root.transform, false);
        ani = ClipRig.Player(child, [], ClipRig.Clip("in", 0.25f));
    }

    public void Dispose() => host.Dispose();

    private LuaFunctionRef Fn(string tag) =>
        (LuaFunctionRef)host.Lua.DoString($"return function(self, ani, name) heard[#heard + 1] = '{tag}:' .. name end")[0]!;

    private string Heard() => (string)host.Lua.DoString("return table.concat(heard, ',')")[0]!;

    [Fact]
    public void Window_scripts_hear_finishes_and_interruptions_until_the_window_is_cleared()
    {
        controller.AddAniOnFinish(ani, Fn("finish"));
        controller.AddAniOnInterrupt(ani, Fn("cut"));
        ani.startAni("in", false);
        host.Step(20);
        ani.startAni("in", false);
        // Deactivating the object in mid-clip is what causes the interruption.
        ani.sceneObject.SetActive(false);
        Assert.Equal("finish:in,cut:in", Heard());

        ani.sceneObject.SetActive(true);
        controller.clear();
        ani.startAni("in", false);
        host.Step(20);
        // A whole clip has played since the clear, and the unchanged string shows that nobody
        // heard it.
        Assert.Equal("finish:in,cut:in", Heard());
    }
}
