/*
 * Exercises FrameAnimation, which moves an Image through SpriteFrames, by stepping a WidgetStage.
 * The constructor leaves a started animation with three named sprites at 60 FPS; each test then
 * sets what it needs and calls Play or PlayReverse. Shown reads the sprite on the image, which is
 * checked apart from CurrentFrame because the two can disagree after a stop.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

public sealed class FrameAnimationTests : IDisposable
{
    private readonly WidgetStage stage = new();
    private readonly Image image;
    private readonly FrameAnimation anim;
    private readonly Sprite[] sprites = [MakeSprite("s0"), MakeSprite("s1"), MakeSprite("s2")];

    public FrameAnimationTests()
    {
        var so = stage.Ui("flip", null, typeof(Image));
        image = so.GetComponent<Image>()!;
        anim = so.AddComponent<FrameAnimation>();
        anim.SpriteFrames = [.. sprites];
        anim.FPS = 60f;
        // Starting sets the playing state from AutoPlay, so it has to happen before a test calls
        // Play or it would undo that call.
        stage.Step(); // start
    }

    public void Dispose() => stage.Dispose();

    private static Sprite MakeSprite(string name)
    {
        var s = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.zero);
        s.name = name;
        return s;
    }

    private string? Shown => image.sprite?.name;

    [Fact]
    public void The_frame_changes_only_once_its_time_is_exceeded_and_the_rest_is_dropped()
    {
        stage.FrameStep = 1f / 30f;
        anim.FPS = 4f;
        anim.Loop = true;
        anim.Play();
        int changes = 0;
        string? last = Shown;
        int firstChange = -1;
        for (int frame = 1; frame <= 30; frame++)
        {
            stage.Step();
            if (Shown != last)
            {
                changes++;
                last = Shown;
                if (firstChange < 0)
                    firstChange = frame;
            }
        }
        // 7 frames make 0.2333 s, 8 make 0.2667 s > 0.25; the count starts from 0 after each change.
        Assert.Equal(8, firstChange);
        // The changes fall on frames 8, 16 and 24; the next would be frame 32, after the loop has
        // ended.
        Assert.Equal(3, changes); // 30 / 8: 3.75 frames a second instead of 4
    }

    [Fact]
    public void A_zero_rate_never_advances()
    {
        anim.FPS = 0f;
        anim.Play();
        stage.Step(100);
        Assert.Equal(0, anim.CurrentFrame);
        // A rate of zero holds the frame but does not end playback.
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void Forwards_without_loop_stops_on_the_last_frame_and_backwards_with_loop_wraps_to_the_end()
    {
        // A frame lasts 0.025 s: one step of 0.0167 s is too short, two make 0.0333 s.
        anim.FPS = 40f; // one change every second displayed frame at 60
        anim.Play();
        stage.Step(2);
        Assert.Equal("s1", Shown);
        stage.Step(2);
        Assert.Equal("s2", Shown);
        stage.Step(2);
        Assert.False(anim.IsPlaying);
        Assert.Equal("s2", Shown);
        // The index stops one past the last sprite while the image keeps showing s2, which is why
        // another Play has nothing to show.
        Assert.Equal(3, anim.CurrentFrame);

        // Playing the same way again stops at the next step without showing anything.
        anim.Play();
        stage.Step(2);
        Assert.False(anim.IsPlaying);
        Assert.Equal("s2", Shown);

        // Rewind puts the first sprite on the image at once, without a step.
        anim.Rewind();
        Assert.Equal("s0", Shown);
        anim.Loop = true;
        anim.PlayReverse();
        stage.Step(2);
        Assert.Equal("s2", Shown);
        Assert.Equal(2, anim.CurrentFrame);
    }

    [Fact]
    public void Stop_keeps_the_shown_sprite_and_resume_keeps_the_direction()
    {
        anim.FPS = 40f;
        anim.PlayReverse();
        anim.Pause();
        anim.Resume();
        Assert.False(anim.Foward);
        anim.Play();
        stage.Step(2);
        // Stop resets the index to 0 but leaves s1 on the image, so index and picture differ from
        // here on.
        anim.Stop();
        Assert.Equal(0, anim.CurrentFrame);
        Assert.Equal("s1", Shown);
        stage.Step(4);
        Assert.Equal("s1", Shown);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Starting_plays_only_with_auto_play_whatever_the_template_set(bool autoPlay, bool playing)
    {
        var so = stage.Ui("other", null, typeof(Image));
        // While the object is inactive the fields can be set before the component starts, as a
        // template would have them.
        so.SetActive(false);
        var other = so.AddComponent<FrameAnimation>();
        other.IsPlaying = true;
        other.Foward = false;
        other.AutoPlay = autoPlay;
        so.SetActive(true);
        stage.Step();
        Assert.Equal(playing, other.IsPlaying);
        // Foward was false before the start; auto play turns it true, otherwise it stays as it was
        // set.
        Assert.Equal(autoPlay, other.Foward);
    }

    [Fact]
    public void Frames_from_an_atlas_keep_an_empty_entry_and_warn_for_a_missing_name()
    {
        anim.Play();
        stage.Step(2);
        anim.InitSprits(WidgetStage.AtlasPath, ["a", "b", "c"]);
        Assert.Equal(3, anim.FrameCount);
        Assert.Equal("a", anim.SpriteFrames[0]!.name);
        // The missing b leaves a null in its place, so c keeps index 2.
        Assert.Null(anim.SpriteFrames[1]);
        Assert.Equal("c", anim.SpriteFrames[2]!.name);
        // The filter matches part of the warning's wording, so changing that message breaks this
        // test.
        var warnings = stage.Env.Logs.Where(l => l.Type == LogType.Warning && l.Message.Contains("在图集")).ToList();
        Assert.Single(warnings);
        Assert.Contains("b", warnings[0].Message);
        // The playing state, the frame and the shown sprite stay.
        Assert.True(anim.IsPlaying);
        Assert.Equal(1, anim.CurrentFrame);
        Assert.Equal("s1", Shown);
    }

    [Fact]
    public void Destroying_releases_the_atlas_loader()
    {
        anim.InitSprits(WidgetStage.AtlasPath, ["a"]);
        // This load must name the atlas behind WidgetStage.AtlasPath. It holds a reference of its
        // own, so the count can still be read after the animation has dropped its one.
        var loader = Quarnel.LoaderFactory.LoadAtlas("UI/GUIRes/Test/Icons.png", Quarnel.LoaderMode.Sync, null);
        int refs = loader.RefCount;
        TarnEngine.Object.DestroyImmediate(anim.sceneObject);
        Assert.Equal(refs - 1, loader.RefCount);
    }
}
