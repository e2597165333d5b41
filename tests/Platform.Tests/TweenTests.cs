/*
 * Checks the tween engine: eases, loops, delays, callbacks, sequences and the handles given out
 * for tweens. Tweens keeps its running tweens in static state and moves only when Update is
 * called, so the tests create tweens, advance them through Run and look at the variables the
 * setters write. That state is cleared before and after each test, and the collection keeps the
 * test classes that share it from running at the same time. Many checks rest on updates of 0.1 s,
 * where ten make a second.
 */
using Tarn.Platform.Tweening;
using TarnEngine;

namespace Platform.Tests;

[Collection("tweens")]
public sealed class TweenTests : IDisposable
{
    public TweenTests() => Tweens.Clear();

    public void Dispose() => Tweens.Clear();

    /// <summary>
    /// Passes scaled and real time separately; a tween uses one or the other, depending on
    /// SetUpdate.
    /// </summary>
    private static void Run(int frames, float dt = 0.1f, float unscaled = 0.1f)
    {
        for (int i = 0; i < frames; i++) Tweens.Update(dt, unscaled);
    }

    /// <summary>
    /// Worked values: OutQuad at 0.5 is 1 - 0.5² = 0.75 and InOutCubic at 0.25 is 4 × 0.25³ =
    /// 0.0625. InBack goes below zero before it rises. Unset gives the same value as OutQuad, the
    /// default.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    public void Curves_match_the_standard_formulas(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);

    [Fact]
    public void Every_id_ends_at_zero_and_one_and_unknown_ids_keep_the_default()
    {
        for (int id = 1; id <= 31; id++)
        {
            // The ends are compared without a tolerance, so a curve that only comes close to 0 or
            // 1 fails.
            Assert.Equal(0f, EaseCurves.Evaluate((Ease)id, 0f));
            Assert.Equal(1f, EaseCurves.Evaluate((Ease)id, 1f));
        }
        float x = 0f;
        Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(99);
        Run(5);
        Assert.Equal(0.75f, x, 4); // OutQuad at half time
    }

    [Fact]
    public void A_value_tween_reads_its_start_when_it_starts_and_ends_exactly_on_the_end_value()
    {
        float x = 0f;
        int completed = 0, started = 0;
        Tween t = Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => started++).OnComplete(() => completed++);
        x = 2f; // changed before the tween starts: that is its start value
        // 0.4 s is still within the delay of 0.5 s, so the setter has not been called and x keeps
        // the 2 written above.
        Run(4);
        Assert.Equal(0, started);
        Assert.Equal(2f, x);
        Run(6);
        Assert.Equal(1, started);
        // One second in, the tween has played 0.5 s of its 1 s and is halfway from 2 to 10, at 6.
        Assert.Equal(2f + 8f * 0.5f, x, 3);
        Assert.True(t.IsPlaying());
        Run(6);
        Assert.Equal(10f, x);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive()); // auto-killed
        Assert.False(t.IsPlaying());
    }

    /// <summary>
    /// At 1.5 s the second loop is half done. Restart gives 5, Yoyo is on its way back from 10 and
    /// also at 5, and Incremental adds to the first loop's 10 and gives 15.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.75f, 2.5f)]
    [InlineData(LoopType.Incremental, 1.5f, 15f)]
    [InlineData(LoopType.Incremental, 3f, 30f)]
    public void Loops_play_by_their_type(LoopType type, float time, float expected)
    {
        float x = 0f;
        Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        // 0.25 is exact in binary, so the summed time hits the loop borders without rounding: 1.5
        // s is six updates.
        Run((int)Math.Round(time / 0.25f), 0.25f);
        Assert.Equal(expected, x, 3);
    }

    [Fact]
    public void Kill_without_completing_stops_where_it_is_and_with_completing_jumps_to_the_end()
    {
        float a = 0f, b = 0f;
        int aDone = 0, bDone = 0;
        Tween ta = Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => aDone++);
        Tween tb = Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => bDone++);
        Run(3);
        // A plain kill leaves the value where it is, at 0.3, and skips OnComplete. Kill(true)
        // first writes the end value and runs OnComplete once.
        ta.Kill();
        tb.Kill(true);
        Run(3);
        Assert.Equal(0.3f, a, 4);
        Assert.Equal(0, aDone);
        Assert.Equal(1f, b);
        Assert.Equal(1, bDone);
    }

    [Fact]
    public void Pause_holds_and_restart_replays_from_the_start_after_its_delay()
    {
        float x = 0f;
        int starts = 0;
        Tween t = Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.2f)
            .SetAutoKill(false).OnStart(() => starts++);
        Run(12);
        Assert.True(t.IsComplete());
        Assert.True(t.IsActive()); // kept after completion
        t.Restart();
        Assert.Equal(0f, x); // rewound at once
        Run(2);
        Assert.Equal(0f, x); // waiting its delay again
        Run(3);
        Assert.Equal(0.3f, x, 4);
        // OnStart runs again for the replay, after the delay has passed a second time.
        Assert.Equal(2, starts);
        t.Pause();
        Run(3);
        Assert.Equal(0.3f, x, 4);
        Assert.False(t.IsPlaying());
        t.Play();
        Run(1);
        Assert.Equal(0.4f, x, 4);
    }

    [Fact]
    public void Unscaled_tweens_follow_real_time()
    {
        float scaled = 0f, real = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // No scaled time passes, as in a paused game, so only the tween set to real time moves.
        Run(5, dt: 0f, unscaled: 0.1f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, real, 4);
    }

    [Fact]
    public void A_sequence_plays_appended_joined_and_inserted_parts_on_one_timeline()
    {
        float x = 0f, y = 0f;
        var log = new List<string>();
        Sequence s = Tweens.Sequence();
        // The timeline: x to 1 from 0 to 1 s, y beside it until 0.5 s, the callback at 1 s, a
        // pause until 1.5 s, then x to 3 until 2.5 s. Join starts with the part appended before it
        // and does not lengthen the sequence here.
        s.Append(Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear))
         .Join(Tweens.To(() => y, v => y = v, 2f, 0.5f).SetEase(Ease.Linear))
         .AppendCallback(() => log.Add("cb@" + x))
         .AppendInterval(0.5f)
         .Append(Tweens.To(() => x, v => x = v, 3f, 1f).SetEase(Ease.Linear))
         .InsertCallback(0.2f, () => log.Add("early"))
         .OnComplete(() => log.Add("done"));
        Assert.Equal(2.5f, s.Duration(), 4);
        Run(5);
        Assert.Equal(0.5f, x, 4);
        Assert.Equal(2f, y, 4);
        Run(10);
        Assert.Equal(1f, x, 4); // still in the interval
        Run(5);
        // At 2.0 s the second move is half done: 1 + (3 - 1) × 0.5 = 2.
        Assert.Equal(2f, x, 4); // the second move starts from where the first ended
        Run(10);
        Assert.Equal(3f, x);
        // Callbacks run in timeline order, not in the order added. The move that ends at 1 s
        // writes its end value before the callback at the same time, hence "cb@1".
        Assert.Equal(new[] { "early", "cb@1", "done" }, log);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void A_looping_sequence_restarts_its_children()
    {
        float x = 0f;
        int calls = 0;
        Sequence s = Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        // 1.5 s is half of the second loop: x has gone back and reached 0.5, and the callback at
        // the end of the first loop has run once.
        Run(15);
        Assert.Equal(0.5f, x, 4);
        Assert.Equal(1, calls);
        Run(20);
        Assert.Equal(1f, x);
        Assert.Equal(3, calls);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Kill_by_id_reaches_tweens_inside_a_sequence()
    {
        float x = 0f;
        int done = 0;
        Sequence s = Tweens.Sequence().SetAutoKill(false);
        s.Append(Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetId("MusicSource").OnComplete(() => done++));
        Run(3);
        Assert.True(Tweens.IsTweening("MusicSource"));
        // Kill returns how many tweens it reached. The killed child stops at 0.3 without its
        // OnComplete, while the sequence itself runs on over the child's time and completes.
        Assert.Equal(1, Tweens.Kill("MusicSource"));
        Run(10);
        Assert.Equal(0.3f, x, 4);
        Assert.Equal(0, done);
        Assert.False(Tweens.IsTweening("MusicSource"));
        // the kept sequence plays what is appended after it has finished
        Assert.True(s.IsComplete());
        // Appending to a finished sequence that was kept sets it playing again, with no call to
        // Play or Restart.
        s.Append(Tweens.To(() => x, v => x = v, 5f, 0.5f).SetEase(Ease.Linear));
        Assert.True(s.IsPlaying());
        Run(5);
        Assert.Equal(5f, x);
    }

    [Fact]
    public void A_tween_appended_by_the_last_childs_completion_still_plays()
    {
        float x = 0f;
        Sequence s = Tweens.Sequence().SetAutoKill(false);
        // The child's OnComplete appends while the sequence is at its very end. The sequence must
        // look for new parts after running callbacks, or it would finish here and the second move
        // would never play.
        s.Append(Tweens.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear)
            .OnComplete(() => s.Append(Tweens.To(() => x, v => x = v, 3f, 0.5f).SetEase(Ease.Linear))));
        Run(5);
        Assert.Equal(1f, x);
        Assert.False(s.IsComplete());
        Run(6);
        Assert.Equal(3f, x);
        Assert.True(s.IsComplete());
    }

    [Fact]
    public void A_killed_sequence_takes_nothing_and_the_tween_runs_alone()
    {
        float x = 0f;
        Sequence s = Tweens.Sequence();
        s.Kill();
        // The dead sequence does not take the tween over, so the tween stays an ordinary one and
        // plays by itself.
        s.Append(Tweens.To(() => x, v => x = v, 1f, 0.5f));
        Run(6);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void A_stale_handle_does_not_reach_the_tween_that_reuses_its_object()
    {
        float a = 0f, b = 0f;
        Tween old = Tweens.To(() => a, v => a = v, 1f, 0.1f);
        Run(2); // completes, is killed and pooled
        Tween fresh = Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear);
        Assert.False(old.IsPlaying());
        // The old handle may point at the object now used by the new tween, so it has to notice
        // that its own tween is gone and do nothing. A default handle, which never had a tween, is
        // treated the same way below.
        old.Kill();
        old.Pause();
        Run(5);
        Assert.True(fresh.IsPlaying());
        Assert.Equal(0.5f, b, 4);
        Assert.NotEqual(old, fresh);
        Assert.False(default(Tween).IsPlaying());
        default(Tween).Kill();
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay_and_a_throwing_callback_spares_the_others()
    {
        int calls = 0;
        float x = 0f;
        Tweens.DelayedCall(0.25f, () => calls++);
        Tweens.DelayedCall(0.1f, () => throw new InvalidOperationException("boom"));
        Tween other = Tweens.To(() => x, v => x = v, 1f, 1f);
        // The throwing call is due in the first of these updates. The exception must not leave
        // Update, or Run would fail and the other tweens would miss their step.
        Run(2);
        Assert.Equal(0, calls);
        // The call due at 0.25 s runs in the first update that reaches that time, the third, at
        // 0.3 s.
        Run(1);
        Assert.Equal(1, calls);
        Run(5);
        Assert.Equal(1, calls);
        Assert.True(other.IsPlaying());
    }

    [Fact]
    public void Colours_vectors_and_rotations_interpolate()
    {
        Color c = Color.white;
        Vector3 p = Vector3.zero;
        Quaternion q = Quaternion.identity;
        Tweens.To(() => c, v => c = v, Color.black, 1f).SetEase(Ease.Linear);
        Tweens.To(() => p, v => p = v, new Vector3(2, 4, 6), 1f).SetEase(Ease.Linear);
        Tweens.To(() => q, v => q = v, Quaternion.Euler(0, 0, 90), 1f).SetEase(Ease.Linear);
        Run(5);
        Assert.Equal(0.5f, c.r, 4);
        Assert.Equal(new Vector3(1, 2, 3), p);
        // Halfway through a quarter turn about z is 45°.
        Assert.Equal(45f, q.eulerAngles.z, 2);
    }
}
