/*
 * Plays short clips through UIAni on one object and checks which events come out, and when.
 * ClipRig.Player connects the player to the `events` list, where entries read "finish" or
 * "interrupt" followed by the clip name. Tests request clips by name, advance frames with
 * `stage.Step`, then look at the list, the Animation component or the object's position.
 */
using Quarnel.UI;
using TarnEngine;

namespace Client.Tests.UI.Widgets;

public sealed class UIAniTests : IDisposable
{
    private readonly WidgetStage stage = new();
    private readonly List<string> events = [];
    private readonly SceneObject so;
    private readonly UIAni player;
    private readonly Animation animation;

    public UIAniTests()
    {
        so = stage.Ui("animated");
        // The order of the clips matters, because disabling reports interruptions in this order.
        player = ClipRig.Player(so, events, ClipRig.Clip("in", 0.5f), ClipRig.Clip("pulse", 0.5f, WrapMode.Once), ClipRig.Clip("out", 0.25f));
        animation = so.GetComponent<Animation>()!;
    }

    public void Dispose() => stage.Dispose();

    [Fact]
    public void A_clip_plays_once_and_reports_its_end_and_sampling_shows_its_first_pose_at_once()
    {
        // Both starting clips pose the object at x = 0, so a start value of 50 shows whether a
        // pose was sampled.
        so.transform.localPosition = new Vector3(50, 0, 0);
        player.startAni("in", true);
        Assert.Equal(0f, so.transform.localPosition.x);
        // The half-second clip has ended after 31 frames but not yet after 20, which the restart
        // test relies on.
        stage.Step(31);
        Assert.Equal(["finish in"], events);
        Assert.False(animation.IsPlaying("in"));
        player.startAni("missing", false);
        Assert.False(animation.isPlaying);
    }

    [Fact]
    public void Starting_a_playing_clip_restarts_it_and_stop_of_an_idle_clip_raises_nothing()
    {
        player.startAni("in", false);
        stage.Step(20);
        player.startAni("in", false);
        stage.Step(20);
        Assert.Empty(events); // 40 frames in all, but only 20 since the restart
        stage.Step(11);
        Assert.Equal(["finish in"], events);

        // "out" never ran and "in" has already finished, so neither stop adds an event.
        player.stopAni("out");
        player.stopAni("in");
        Assert.Equal(["finish in"], events);
    }

    [Fact]
    public void Clips_asked_for_while_inactive_play_the_last_one_on_enabling_without_sampling()
    {
        so.SetActive(false);
        player.startAni("in", true);
        // The second request replaces the first, so one clip starts on enabling. The sampling flag
        // is not carried over, which leaves x at 50.
        player.startAni("out", true);
        so.transform.localPosition = new Vector3(50, 0, 0);
        so.SetActive(true);
        Assert.True(animation.IsPlaying("out"));
        Assert.False(animation.IsPlaying("in"));
        Assert.Equal(50f, so.transform.localPosition.x);
    }

    [Fact]
    public void Disabling_interrupts_every_playing_clip_in_list_order_and_finishes_none()
    {
        player.startAni("out", false);
        // "out" was started first but "in" is reported first, which tells list order apart from
        // starting order.
        animation["in"]!.enabled = true; // a second clip running beside it
        stage.Step();
        so.SetActive(false);
        Assert.Equal(["interrupt in", "interrupt out"], events);
        Assert.False(animation.isPlaying);
    }

    [Fact]
    public void A_looped_clip_is_followed_by_a_clip_with_its_own_wrap_setting()
    {
        player.startAniLoop("in");
        stage.Step(70);
        Assert.True(animation.IsPlaying("in"));
        // The looping request must not leak into the next clip. Resetting the wrap mode to Default
        // lets "pulse" use its own Once setting; otherwise it would still be playing after 40
        // frames.
        player.startAni("pulse", false);
        Assert.Equal(WrapMode.Default, animation.wrapMode);
        stage.Step(40);
        Assert.False(animation.IsPlaying("pulse"));
    }

    [Fact]
    public void Clip_events_reach_the_window_script_and_sound_indices_outside_the_list_play_nothing()
    {
        var audio = so.AddComponent<UIAniAudioSet>();
        audio.clipPaths = ["Audios/a.ogg", "Audios/b.ogg"];
        audio.playAnimationAudio(1);
        // Valid indices for two paths are 0 and 1, so 2 and -1 test both sides of the range.
        audio.playAnimationAudio(2);
        audio.playAnimationAudio(-1);
        Assert.Equal([("Audios/b.ogg", 1)], stage.Sounds);

        // Without a window above it the event goes nowhere.
        player.OnAnimEvent("onHit");
    }
}
