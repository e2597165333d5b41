/*
 * Tests the compass ring at two levels: the angle and slot arithmetic of a single rotator, and the
 * manager that arranges several rotators and brings one to the highlighted slot. Highlighting runs
 * over many frames as a pull-back, a turn and a push-out, so these tests step the stage for a
 * little longer than each phase and check the state in between. Ring builds the manager with its
 * entries for them.
 */
using Quarnel.UI;
using TarnEngine;

namespace Client.Tests.UI.Widgets;

public sealed class CompassRingTests : IDisposable
{
    private readonly WidgetStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Whole turns are taken off until the angle lies within -180 to 180, as in 190 - 360 = -170.
    /// Both ends are kept with their own sign, so 180 and -180 are not merged.
    /// </summary>
    [Theory]
    [InlineData(540f, 180f)]
    [InlineData(-540f, -180f)]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    public void Uniform_angles_lie_in_the_half_turns(float angle, float uniform) =>
        Assert.Equal(uniform, UICompassRotator.GetUniformAngle(angle), 3);

    /// <summary>
    /// Eight slots are 45 degrees apart: 22.5 / 45 = 0.5 rounds to 1, 22.4 / 45 falls just short
    /// and gives 0, and -67.5 / 45 = -1.5 rounds to -2. The result is not folded, so -180 gives -4
    /// and not 4.
    /// </summary>
    [Theory]
    [InlineData(22.5f, 1)]
    [InlineData(22.4f, 0)]
    [InlineData(-67.5f, -2)]
    [InlineData(-180f, -4)]
    public void The_slot_of_an_angle_rounds_half_slots_away_from_zero(float angle, int slot)
    {
        var r = stage.Ui("entry").AddComponent<UICompassRotator>();
        Assert.Equal(slot, r.GetSlotOfAngle(angle));
    }

    /// <summary>
    /// Multiples of eight are added or taken off: 5 - 8 = -3 and -9 + 8 = -1, while 4 is the upper
    /// end and stays.
    /// </summary>
    [Theory]
    [InlineData(-1, -1)]
    [InlineData(5, -3)]
    [InlineData(4, 4)]
    [InlineData(-9, -1)]
    public void Uniform_slots_of_eight_run_from_minus_three_to_four(int slot, int uniform)
    {
        var r = stage.Ui("entry").AddComponent<UICompassRotator>();
        Assert.Equal(uniform, r.GetUniformSlot(slot));
    }

    private static float Z(UICompassRotator r) => UICompassRotator.GetUniformAngle(r.transform.localEulerAngles.z);

    /// <summary>
    /// Both turns start at 170 and end at the same heading, so only the distance tells them apart:
    /// 340 degrees down or 20 degrees up.
    /// </summary>
    [Theory]
    [InlineData(true, -170f, -340f)]  // clockwise: down through zero
    [InlineData(false, 190f, 20f)]    // counter-clockwise: up through 180
    public void A_turn_runs_the_asked_way_and_children_stay_upright(bool clockwise, float end, float travelled)
    {
        var r = stage.Ui("entry").AddComponent<UICompassRotator>();
        var child = stage.Ui("label", r.transform);
        // With 36 slots a slot is 10 degrees wide, so slot -18 is at -180, and the offset of 10
        // moves it to -170.
        r.SetRotInfo(36, 10f); // slot -18 stands at -170 (the same as 190)
        r.transform.localEulerAngles = new Vector3(0, 0, 170f);
        // The child's angle cancels the parent's 170, so it starts upright in the world.
        child.transform.localEulerAngles = new Vector3(0, 0, -170f);
        float total = 0f;
        float last = Z(r);
        r.RotateToSlotNoYield(-18, clockwise, 1f);
        // Eighty frames outlast the one-second turn, which is why a step of zero is accepted
        // below.
        for (int i = 0; i < 80; i++)
        {
            stage.Step();
            // Folding the difference keeps the count right across the half turn: from 179 to -178
            // is -357 unfolded, but 3 degrees of real movement.
            float step = UICompassRotator.GetUniformAngle(Z(r) - last);
            last = Z(r);
            Assert.True(step == 0f || MathF.Sign(step) == MathF.Sign(travelled), $"frame {i} turned {step}");
            total += step;
            Assert.Equal(0f, UICompassRotator.GetUniformAngle(child.transform.eulerAngles.z), 2);
        }
        Assert.Equal(UICompassRotator.GetUniformAngle(end), Z(r), 2);
        Assert.Equal(travelled, total, 1);
    }

    private (UICompassRotatorManager Ring, UICompassRotator[] Entries) Ring(int count)
    {
        var so = stage.Ui("ring");
        // The manager is inactive until its list is complete, so enabling it finds all the entries
        // and the slot count to replace.
        so.SetActive(false);
        var ring = so.AddComponent<UICompassRotatorManager>();
        ring.HighlightOffset = 50f;
        var entries = new UICompassRotator[count];
        for (int i = 0; i < count; i++)
        {
            entries[i] = stage.Ui("entry" + i, so.transform).AddComponent<UICompassRotator>();
            stage.Ui("icon", entries[i].transform);
            ring.Rotators.Add(entries[i]);
        }
        ring.NumSlot = 0; // becomes 8 when enabled
        so.SetActive(true);
        return (ring, entries);
    }

    [Fact]
    public void The_ring_lays_out_after_the_highlighted_entry_clockwise_and_pushes_it_out()
    {
        var (ring, entries) = Ring(5);
        ring.SetHighlightRotator(0);
        // Entry i gets slot -i, wrapped by the five entries and not by the eight slots: entry 3
        // gets -3 + 5 = 2 and entry 4 gets -4 + 5 = 1.
        Assert.Equal([0, -1, -2, 2, 1], entries.Select(e => e.GetSlot()));
        Assert.Equal(new Vector3(50, 0, 0), entries[0].transform.localPosition);
        Assert.True(entries[1].IsAtNormalPos());
        Assert.Equal(8, entries[0].NumSlots);
        Assert.Equal(-1, ring.GetRotatorSlot(1));
        Assert.Equal(1, ring.GetRotatorSlot(99));
    }

    [Fact]
    public void Highlighting_pulls_back_turns_every_entry_the_same_way_pushes_out_and_calls_back()
    {
        var (ring, entries) = Ring(5);
        ring.SetHighlightRotator(0);
        int done = 0;
        ring.HighlightRotator(2, () => done++);
        // Pull-back 0.1 + 0.5 s, then the turn 0.1 + 1 s, then the push-out 0.1 + 0.5 s, each with one more frame.
        stage.Seconds(0.7f);
        Assert.True(entries[0].IsAtNormalPos());
        stage.Seconds(1.2f);
        // Every entry moved up by two slots, which brings entry 2 from -2 to 0.
        Assert.Equal([2, 1, 0, -1, -2], entries.Select(e => e.GetSlot()));
        // The callback waits for the push-out, so it has not run although the turn is over.
        Assert.Equal(0, done);
        stage.Seconds(0.7f);
        Assert.Equal(1, done);
        var p = entries[2].transform.localPosition;
        Assert.Equal(50f, p.magnitude, 2);
        Assert.Equal(0f, UICompassRotator.GetUniformAngle(entries[2].transform.GetChild(0).eulerAngles.z), 2);

        // The entry already on slot 0 only gets its callback.
        ring.HighlightRotator(2, () => done++);
        stage.Step(2);
        Assert.Equal(2, done);
        Assert.Equal(p, entries[2].transform.localPosition);
    }

    [Fact]
    public void A_second_request_calls_the_first_callback_at_once_and_runs_to_the_new_entry()
    {
        var (ring, entries) = Ring(5);
        ring.SetHighlightRotator(0);
        var calls = new List<string>();
        ring.HighlightRotator(1, () => calls.Add("first"));
        // One second is past the 0.6 s pull-back, so the second request arrives during the turn.
        stage.Seconds(1f);
        ring.HighlightRotator(4, () => calls.Add("second"));
        // No frame has been stepped since the second request, so the first callback ran inside
        // that call.
        Assert.Equal(["first"], calls);
        stage.Seconds(4f);
        Assert.Equal(["first", "second"], calls);
        Assert.Equal(0, entries[4].GetSlot());
        Assert.Equal(50f, entries[4].transform.localPosition.magnitude, 2);
        Assert.Equal(-1, entries[0].GetSlot()); // entry 0 follows entry 4 round the ring

        var empty = stage.Ui("empty").AddComponent<UICompassRotatorManager>();
        int emptyDone = 0;
        empty.HighlightRotator(3, () => emptyDone++);
        // With no entries there is nothing to animate, and the callback runs within the call.
        Assert.Equal(1, emptyDone);
        Assert.Equal(0, empty.GetRotatorSlot(3));
    }
}
