/*
 * Checks a pool of short notices that queue up, rise into view one after another, stack, fade and
 * go back for reuse. The constructor builds an inactive template cell and hands it to the pool.
 * Tests then call ShowMsg, which only queues, and step time so that the pool can take the next
 * notice. Shown lists the visible cells from oldest to newest, so index 0 is the next to be pushed
 * out and the last is the latest to appear. Expected times are approached from both sides, with a
 * margin of a few frames.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

public sealed class MsgMovePoolTests : IDisposable
{
    private readonly WidgetStage stage = new();
    private readonly MsgMovePool pool;

    /// <summary>A pool over a cell template with a background, a text and an icon; default timings.</summary>
    public MsgMovePoolTests()
    {
        var cell = new SceneObject("Cell", typeof(RectTransform));
        cell.AddComponent<Image>();
        var text = new SceneObject("Text", typeof(RectTransform));
        text.transform.SetParent(cell.transform, false);
        var icon = new SceneObject("Icon", typeof(RectTransform));
        icon.transform.SetParent(cell.transform, false);
        var c = cell.AddComponent<MsgMoveCell>();
        c.txt = text.AddComponent<Text>();
        c.icon = icon.AddComponent<Image>();
        cell.SetActive(false);
        pool = stage.Ui("tips").AddComponent<MsgMovePool>();
        pool.Cell = cell;
    }

    public void Dispose() => stage.Dispose();

    private string[] Texts() => pool.Shown.Select(c => c.txt!.text).ToArray();

    [Fact]
    public void Notices_rise_one_per_second_and_the_sixth_pushes_the_first_out_in_half_a_second()
    {
        for (int i = 0; i < 10; i++)
            pool.ShowMsg("m" + i, "", "", "");
        stage.Step();
        Assert.Equal(["m0"], Texts());
        stage.Seconds(0.5f);
        Assert.Equal(["m0"], Texts());
        stage.Seconds(0.52f);
        Assert.Equal(["m0", "m1"], Texts());
        int frames = 0;
        // Counts the frames until the sixth cell appears. From m1 to m5 there are four rises of 60
        // frames, about 240 in all, and the limit of 400 ends the loop if the pool gets stuck.
        while (pool.Shown.Count < 6 && frames++ < 400)
            stage.Step();
        Assert.InRange(frames, 230, 250); // four more rises of a second each
        Assert.Equal(["m0", "m1", "m2", "m3", "m4", "m5"], Texts()); // six during the push-out
        var first = pool.Shown[0];
        // The push-out lasts half a second: at 0.45 the cell is still listed, at 0.55 it is gone.
        // It then has to be inactive, parked under the pool's root and fully transparent.
        stage.Seconds(0.45f);
        Assert.Contains(first, pool.Shown);
        stage.Seconds(0.1f);
        Assert.DoesNotContain(first, pool.Shown);
        Assert.False(first.sceneObject.activeSelf);
        Assert.Equal("PoolRoot", first.transform.parent!.name);
        Assert.Equal(0f, first.txt!.color.a);
    }

    [Fact]
    public void Older_notices_ride_a_cell_height_apart_above_the_rising_newest()
    {
        pool.ShowMsg("old", "", "", "");
        pool.ShowMsg("new", "", "", "");
        stage.Seconds(1.05f);
        stage.Seconds(0.3f); // the newest is rising
        var (older, newest) = (pool.Shown[0], pool.Shown[1]);
        // A cell is 30 high and the newest is about a third of a second into its rise, so y lies
        // strictly between 0 and 30. Once the rise ends the two rest at 30 and 60.
        float y = newest.transform.localPosition.y;
        Assert.InRange(y, 1f, 29f);
        stage.Step(); // the stacking of this frame reads the position before the rise moves on
        Assert.Equal(y + 30f, older.transform.localPosition.y);
        stage.Seconds(1f);
        Assert.Equal(30f, newest.transform.localPosition.y);
        Assert.Equal(60f, older.transform.localPosition.y);
    }

    [Fact]
    public void A_notice_lives_seven_seconds_and_a_returned_cell_is_reused_with_its_tweens()
    {
        pool.ShowMsg("one", "", "", "");
        stage.Step();
        var cell = pool.Shown[0];
        stage.Seconds(6.9f);
        Assert.Single(pool.Shown);
        Assert.InRange(cell.txt!.color.a, 0.001f, 0.05f); // the fade's default ease slows towards its end
        Assert.Equal(cell.txt.color.a, cell.GetComponent<Image>()!.color.a);
        stage.Seconds(0.15f);
        Assert.Empty(pool.Shown);

        pool.ShowMsg("two", "", "", "");
        stage.Step();
        Assert.Same(cell, pool.Shown[0]);
        Assert.Equal("two", cell.txt.text);
        // The reused cell was left faded out, so after its new rise it must be back at full alpha
        // and at the height of 30, as a fresh one would be.
        stage.Seconds(1.05f);
        Assert.Equal(30f, cell.transform.localPosition.y);
        Assert.Equal(1f, cell.txt.color.a);
    }

    [Fact]
    public void A_pushed_out_notice_no_longer_expires_and_is_returned_once()
    {
        pool.msgMaxCount = 1;
        pool.ShowMsg("a", "", "", "");
        pool.ShowMsg("b", "", "", "");
        stage.Seconds(1.05f);
        var a = pool.Shown[0];
        stage.Seconds(0.6f);
        Assert.DoesNotContain(a, pool.Shown);
        // The notice "c" takes over the returned cell once the rise of "b" is done, at about 2
        // seconds, and so lives until about 9. The check at about 7.6 seconds comes after the
        // cell's first 7-second life would have ended, so a timer left running would have removed
        // it.
        pool.ShowMsg("c", "", "", "");
        stage.Seconds(6f); // the pushed-out cell's auto-hide would have ended here
        Assert.Equal(1, pool.Shown.Count(x => x == a));
    }

    [Fact]
    public void Icons_sounds_the_test_aid_and_the_hold_switch()
    {
        pool.ShowMsg("plain", "", "", "");
        pool.ShowMsg("loot", WidgetStage.AtlasPath, "star", "Audios/SFX/UI/loot.ogg");
        stage.Step();
        Assert.False(pool.Shown[0].icon!.sceneObject.activeSelf);
        // The notice with the sound is already queued but not yet shown. The sound belongs to its
        // appearance, about a second later, not to the call.
        Assert.Empty(stage.Sounds);
        stage.Seconds(1.05f);
        Assert.True(pool.Shown[1].icon!.sceneObject.activeSelf);
        Assert.Equal("star", pool.Shown[1].icon!.sprite!.name);
        Assert.Equal([("Audios/SFX/UI/loot.ogg", 0)], stage.Sounds);

        stage.Seconds(1.05f); // the second rise has completed
        // While the switch is off, the three test messages are made but stay in the queue. Turning
        // it on lets the first, whose text is "0", appear on the next frame.
        pool.CanNext = false;
        pool.testMsgCount = 3;
        stage.Seconds(3f);
        Assert.Equal(3, pool.Waiting);
        pool.CanNext = true;
        stage.Step();
        Assert.Equal("0", pool.Shown[^1].txt!.text);
    }
}
