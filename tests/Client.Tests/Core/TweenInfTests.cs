/*
 * Runs scene object tweens on a headless engine and checks where position, scale and angle stand
 * after a counted number of frames. The fixture steps 1/60 s a frame, so a 0.5 s tween needs about
 * 30 frames and a wait of 40 leaves a margin. The test class is built anew for each test, so every
 * test has its own engine, which Dispose shuts down.
 */
using Tarn.Platform.Tweening;
using TarnEngine;
using VeskFramework;

namespace Client.Tests;

public sealed class TweenInfTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void MoveToXSetActive_ignores_a_call_while_playing_and_runs_again_once_finished()
    {
        var go = new SceneObject("w");
        var inf = go.AddComponent<TweenInf>();
        inf.MoveToXSetActive(10f, 0.5f, false);
        engine.Frames(5);
        inf.MoveToXSetActive(-10f, 0.5f, true); // ignored: not even the active state changes
        engine.Frames(40);
        Assert.Equal(10f, go.transform.localPosition.x, 3);
        Assert.False(go.activeSelf);

        inf.MoveToXSetActive(3f, 0.2f, true);
        Assert.True(go.activeSelf);
        engine.Frames(20);
        Assert.Equal(3f, go.transform.localPosition.x, 3); // a finished sequence does not swallow the move
    }

    [Fact]
    public void A_second_ui_move_starts_where_the_first_had_got_to()
    {
        var go = new SceneObject("r", typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        var inf = go.AddComponent<TweenInf>();
        inf.UIMoveToX(100f, 1f);
        engine.Frames(30);
        float reached = rect.anchoredPosition.x;
        Assert.InRange(reached, 1f, 99f);
        inf.UIMoveToX(0f, 1f);
        // One frame into the new move the value may lie only just below the point reached:
        // starting again from 100 would land above this range.
        engine.Frames(1);
        Assert.InRange(rect.anchoredPosition.x, reached - 5f, reached);
        engine.Frames(70);
        Assert.Equal(0f, rect.anchoredPosition.x, 3);
    }

    [Fact]
    public void Scale_modes_and_an_out_of_range_mode_that_keeps_the_tween()
    {
        var go = new SceneObject("s");
        var inf = go.AddComponent<TweenInf>();
        // Mode 3 throws, yet the scale still arrives at 2 below, so the tween has to be running
        // before the mode is looked up.
        Assert.Throws<IndexOutOfRangeException>(() => inf.Scale(2f, 0.5f, 3));
        engine.Frames(40);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
        inf.Rotate(90f, 0.2f);
        engine.Frames(20);
        Assert.Equal(90f, go.transform.eulerAngles.z, 2);
    }

    [Fact]
    public void A_destroyed_target_kills_its_tweens()
    {
        var go = new SceneObject("d");
        Tween t = go.transform.TweenLocalMoveX(5f, 1f);
        engine.Frames(2);
        TarnEngine.Object.Destroy(go);
        engine.Frames(2);
        Assert.False(t.IsActive());
    }
}
