/*
 * Checks how a window's controller turns init, open and close into Lua hooks, animation clips and
 * sounds. The tests build a window object by hand, bind it to a Lua table through OnInit, call the
 * controller directly and step the host where a clip has to play out. Hooks and callbacks append
 * to a global Lua list named log, which host.Log() returns joined by commas, so one string proves
 * both which calls came and in what order.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace Client.Tests.UI;

public sealed class WindowControllerTests : IDisposable
{
    private readonly UiHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Running this script replaces the global log, and hooks look the global up when they are
    /// called. Hooks of an older table therefore write to the newest list.
    /// </summary>
    private LuaTableRef Table() => host.Table("""
        log = {}
        local t = {}
        for _, name in ipairs({'OnInitEnd', 'OnOpenStart', 'OnOpenEnd', 'OnCloseEnd', 'onUIOpenEnd'}) do
            t[name] = function(self) log[#log + 1] = name end
        end
        return t
        """);

    /// <summary>
    /// The curve gives the clip its length; endCall, if given, becomes an event at the very end
    /// that calls the controller method of that name.
    /// </summary>
    private static AnimationClip Clip(string name, float length, string? endCall = null)
    {
        var clip = new AnimationClip { name = name };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, length, 1f));
        if (endCall is not null)
            clip.AddEvent(new AnimationEvent { time = length, functionName = endCall });
        return clip;
    }

    private static UIController Window(params AnimationClip[] clips)
    {
        var so = new SceneObject("Win", typeof(RectTransform));
        so.AddComponent<Canvas>();
        if (clips.Length > 0)
        {
            var ani = so.AddComponent<Animation>();
            // Clips must start only when the controller plays them, not when the object becomes
            // active.
            ani.playAutomatically = false;
            ani.clips = clips;
        }
        return so.AddComponent<UIController>();
    }

    [Fact]
    public void Open_and_close_clips_drive_the_hooks_and_a_shared_clip_gets_one_open_end_event()
    {
        var open = Clip("WinIn", 0.1f);
        var close = Clip("WinOut", 0.1f, "closeAniEndCallback");
        var first = Window(open, close);
        var second = Window(open, close);
        first.OnInit(Table(), 1, 0);
        // Table() is evaluated before this OnInit and starts a new log, so the first window's
        // OnInitEnd is lost and the name appears once below.
        second.OnInit(Table(), 2, 0);

        // Both windows hold the same clip object. A second event on it would call the open end
        // hook twice per opening.
        Assert.Single(open.events, e => e.stringParameter == "onUIOpenEnd");
        first.OnOpen();
        Assert.Equal("OnInitEnd,OnOpenStart", host.Log());
        host.Step(10);
        Assert.Equal("OnInitEnd,OnOpenStart,onUIOpenEnd", host.Log());

        first.OnClose();
        // The window stays active while its close clip plays; the event at the clip's end
        // deactivates it and brings OnCloseEnd.
        Assert.True(first.sceneObject.activeSelf);
        host.Step(10);
        Assert.False(first.sceneObject.activeSelf);
        Assert.EndsWith("onUIOpenEnd,OnCloseEnd", host.Log());
    }

    [Fact]
    public void States_named_In_and_Out_pick_the_clips_the_later_one_winning()
    {
        // SlideInOut matches both In and Out. As the later clip it replaces FadeIn for opening,
        // and it is the one candidate for closing.
        var controller = Window(Clip("FadeIn", 1f), Clip("SlideInOut", 1f));
        controller.OnInit(Table(), 1, 0);

        controller.PlayOpenAni();
        Assert.True(controller.GetComponent<Animation>()!.IsPlaying("SlideInOut"));
        controller.PlayCloseAni();
        Assert.True(controller.GetComponent<Animation>()!.IsPlaying("SlideInOut"));
    }

    /// <summary>
    /// With a UIConfigSet its own open path decides. Without one, a canvas root plays the default
    /// sound and a root without a canvas plays none.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, true, "Audios/SFX/UI/ui_open.ogg")]
    [InlineData(true, "", "", true, null)]
    [InlineData(true, "a.ogg", "b.ogg", true, "a.ogg")]
    [InlineData(false, null, null, false, null)]
    public void Open_sounds_come_from_the_settings_or_the_defaults_for_a_canvas_root(bool config, string? open, string? close, bool canvas, string? expected)
    {
        var so = new SceneObject("Win", typeof(RectTransform));
        if (canvas)
            so.AddComponent<Canvas>();
        if (config)
        {
            var set = so.AddComponent<UIConfigSet>();
            set.OpenSoundPath = open;
            set.CloseSoundPath = close;
        }
        var controller = so.AddComponent<UIController>();
        controller.OnInit(Table(), 1, 0);

        controller.OnOpen();

        // SingleOrDefault gives null when nothing was played and throws on two sounds, so this
        // checks the count as well.
        Assert.Equal(expected, host.Sounds.Select(s => s.Path).SingleOrDefault());
    }

    [Fact]
    public void startAni_keeps_one_callback_per_state_and_calls_it_at_the_finish_event()
    {
        var controller = Window(Clip("Shake", 0.1f));
        controller.OnInit(Table(), 1, 0);
        var f = (LuaFunctionRef)host.Lua.DoString("return function() log[#log + 1] = 'f' end")[0]!;
        var g = (LuaFunctionRef)host.Lua.DoString("return function() log[#log + 1] = 'g' end")[0]!;
        var h = (LuaFunctionRef)host.Lua.DoString("return function() end")[0]!;

        controller.startAni("Shake", f);
        // g takes the place of f for the same state, and f is released without being called.
        controller.startAni("Shake", g, true);
        controller.startAni("Missing", h);
        // No frames are stepped; the finish event is called by hand. The first call runs g and
        // drops it, so the second finds nothing and g is logged once.
        controller.finishAniEndCallback("Shake");
        controller.finishAniEndCallback("Shake");

        Assert.Equal("OnInitEnd,g", host.Log());
        Assert.False(f.IsAlive);
        Assert.False(g.IsAlive);
        Assert.False(h.IsAlive);
    }

    [Fact]
    public void Root_operations_on_a_root_without_canvas_read_minus_one()
    {
        var controller = new SceneObject("Piece", typeof(RectTransform)).AddComponent<UIController>();
        // Without a canvas there is nothing to hold the order, so the 5 is dropped and reading
        // gives -1.
        controller.SortOrder = 5;
        // The object was built without a LayoutElement; one is there after this call, with the
        // width left at -1.
        controller.SetLayoutSize(-1, 200);
        var layout = controller.GetComponent<LayoutElement>()!;

        Assert.Equal((-1, -1), (controller.SortOrder, controller.GetRenderMode()));
        Assert.Equal((-1f, 200f), (layout.preferredWidth, layout.preferredHeight));
        controller.ScaleHideUI(controller.transform, 2);
        Assert.Equal(Vector3.one, controller.transform.localScale);

        var windowed = Window();
        // Going to the auxiliary camera also moves the window under the auxiliary root.
        windowed.SetToAuxCam(true);
        Assert.True(windowed.IsInAuxCam());
        Assert.Same(UIModule.GetAuxRoot(), windowed.transform.parent);
        windowed.SetToAuxCam(false);
        Assert.False(windowed.IsInAuxCam());
    }
}
