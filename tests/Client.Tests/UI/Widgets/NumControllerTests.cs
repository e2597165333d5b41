/*
 * Checks battle numbers that appear over a unit, play a start clip, pause, play an end clip and
 * return to a shared pool. The constructor builds a template with clips of a quarter second and
 * gives it to the pool, which makes the instances. Get takes an instance and records its finished
 * clips in events. Show then calls InitNum, which sets value and position, before PlayAni(true)
 * starts the sequence; a combo update uses showNum and PlayAni(false) instead. Tests advance time
 * just short of or just past each stage and compare the events and the pooled count.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Rendering;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

public sealed class NumControllerTests : IDisposable
{
    private readonly WidgetStage stage = new();
    private readonly List<string> events = [];
    private readonly SceneObject template;
    private readonly Component unit;
    private readonly Camera world;

    /// <summary>A number template whose clips last a quarter second each, and a unit in front of the world camera.</summary>
    public NumControllerTests()
    {
        template = new SceneObject("BattleNum", typeof(RectTransform));
        var text = new SceneObject("Value", typeof(RectTransform));
        text.transform.SetParent(template.transform, false);
        text.AddComponent<Text>();
        ClipRig.Player(template, [], ClipRig.Clip("start", 0.25f), ClipRig.Clip("change", 0.25f), ClipRig.Clip("end", 0.25f), ClipRig.Clip("missStart", 0.25f), ClipRig.Clip("missEnd", 0.25f));
        var num = template.AddComponent<NumController>();
        num.numText = text.GetComponent<Text>();
        num.numImage = template.AddComponent<Image>();
        num.aniSingleOtherLoseStart = num.aniMultiOtherLoseStart = num.aniOtherAddStart = "start";
        num.aniSingleOtherLoseEnd = num.aniMultiOtherLoseEnd = num.aniOtherAddEnd = "end";
        num.aniMultiOtherLoseChange = "change";
        num.aniOtherMissStart = "missStart";
        num.aniOtherMissEnd = "missEnd";
        // A single hit pauses for half a second and a combo for a full one, so the time a number
        // stays shows which of the two it was treated as.
        num.timeWaitSingleOtherLose = 0.5f;
        num.timeWaitMultiOther = 1f;
        num.posSingleOtherLoseAndCrit = new Vector2(0.1f, 0.2f);
        template.SetActive(false);
        BattleNumberPool.State.TemplateSource = () => template;

        world = global::Client.Tests.TestCameraRig.Load();
        world.transform.position = new Vector3(0, 0, -10);
        var entity = new SceneObject("unit");
        entity.transform.position = new Vector3(1, 2, 0);
        unit = entity.AddComponent<BoxCollider>();
    }

    public void Dispose()
    {
        stage.Dispose();
    }

    /// <summary>
    /// The listener is added on each call and stays on the instance when it is reused. A test that
    /// counts events must therefore not fetch the same number through here twice.
    /// </summary>
    private NumController Get()
    {
        SceneObject? so = null;
        UIModule.GetNum(n => so = n);
        so!.SetActive(true);
        var num = so.GetComponent<NumController>()!;
        num.GetComponent<UIAni>()!.onFinish.AddListener(n => events.Add("finish " + n));
        return num;
    }

    /// <summary>
    /// For a losing hit of type 3, a combo callback selects the multi-hit clips and pause, and null
    /// selects the single-hit ones.
    /// </summary>
    private NumController Show(int type, int value, Action? combo = null)
    {
        var num = Get();
        num.InitNum(type, unit, value, combo);
        num.PlayAni(true);
        return num;
    }

    /// <summary>
    /// The offset is added in viewport units, so 0.1 is a tenth of the screen. The unit is seen
    /// through the world camera and the result is placed through the 2D one, which is why two
    /// cameras take part.
    /// </summary>
    private Vector3 Projected(Vector2 offset) =>
        UIModule.Get2DCamera().ViewportToWorldPoint(world.WorldToViewportPoint(unit.transform.position) + new Vector3(offset.x, offset.y, 0));

    [Fact]
    public void A_number_plays_start_pause_end_and_goes_back_to_the_pool_once()
    {
        var num = Show(3, 1234);
        Assert.Equal("1234", num.numText!.text);
        Assert.Equal(Vector3.one, num.transform.localScale);
        AssertNear(Projected(new Vector2(0.1f, 0.2f)), num.transform.position);
        stage.Seconds(0.25f + 0.02f);
        Assert.Equal(["finish start"], events);
        // The time is now 0.72 seconds and the pause ends at 0.25 + 0.5 = 0.75. The next wait
        // leads to 1.09, past the end clip's finish at 1.0.
        stage.Seconds(0.45f);
        Assert.Equal(["finish start"], events); // still pausing
        stage.Seconds(0.1f + 0.25f + 0.02f);
        Assert.Equal(["finish start", "finish end"], events);
        Assert.Equal(Vector3.zero, num.transform.localScale);
        Assert.Equal(1, BattleNumberPool.PooledCount);

        // Cleared again when disabled later: the pool must still hold it once.
        num.sceneObject.SetActive(false);
        Assert.Equal(1, BattleNumberPool.PooledCount);
        // If the second clear had added the number to the pool again, these two requests would
        // return the same object.
        SceneObject? a = null, b = null;
        UIModule.GetNum(n => a = n);
        UIModule.GetNum(n => b = n);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void A_combo_hit_replaces_the_value_plays_the_change_clip_and_the_clear_callback_runs_once()
    {
        int cleared = 0;
        var num = Show(3, 10, () => cleared++);
        Assert.Equal(("start", "change", "end", 1f), num.Selection);
        stage.Seconds(0.25f + 0.02f + 0.5f); // into the pause
        var placed = num.transform.position;
        // The unit moves away before the update, so a position computed anew would differ from the
        // one kept.
        unit.transform.position = new Vector3(-3, 0, 0);
        num.showNum(3, 20, false);
        num.PlayAni(false);
        Assert.Equal("20", num.numText!.text);
        Assert.Equal(placed, num.transform.position); // a combo update stays where it is
        // The change clip and a new pause of one second end 1.25 seconds after the update. At 1.17
        // the end clip must not have finished, whereas the old pause, half used up, would have let
        // it finish by now.
        stage.Seconds(0.25f + 0.02f + 0.9f);
        Assert.Equal(["finish start", "finish change"], events); // a full new pause
        stage.Seconds(0.1f + 0.25f + 0.02f);
        Assert.Equal("finish end", events[^1]);
        Assert.Equal(1, cleared);
        num.clear();
        Assert.Equal(1, cleared);
    }

    [Theory]
    [InlineData(1, "end")]     // a heal has no change clip: the end plays at once
    [InlineData(7, "missEnd")] // nor has a miss, whatever an earlier use showed
    public void A_combo_update_of_a_type_without_change_clip_plays_the_end_at_once(int type, string end)
    {
        // This first use is a combo of type 3, which has a change clip. Clearing it sends it to
        // the pool, so the next request gets the same object with that selection still on it, and
        // InitNum must replace it.
        var earlier = Show(3, 5, () => { });
        earlier.clear();
        var num = Get();
        Assert.Same(earlier, num);
        num.InitNum(type, unit, 7, () => { });
        num.PlayAni(true);
        stage.Step(3);
        num.showNum(type, 8, false);
        num.PlayAni(false);
        // The wait is just longer than one clip. The end can only have finished if it started at
        // once, with no change clip or pause before it.
        stage.Seconds(0.25f + 0.02f);
        Assert.Equal("finish " + end, events[^1]);
        Assert.Equal(1, BattleNumberPool.PooledCount);
    }

    [Fact]
    public void Misses_sit_exactly_on_the_unit_and_jitter_stays_within_half_its_size_each_way()
    {
        var miss = Show(7, 0);
        AssertNear(Projected(Vector2.zero), miss.transform.position);

        var num = Get();
        // A size of 0.2 allows 0.1 to each side of the centre. The position is random, so it is
        // drawn twenty times, and the bounds are widened by 1e-4 for rounding in the projections.
        num.posSizeSingleOtherLoseAndCrit = 0.2f;
        var centre = Projected(new Vector2(0.1f, 0.2f));
        var ui = UIModule.Get2DCamera();
        var lo = ui.WorldToViewportPoint(centre) - new Vector3(0.1f, 0.1f, 0);
        var hi = ui.WorldToViewportPoint(centre) + new Vector3(0.1f, 0.1f, 0);
        for (int i = 0; i < 20; i++)
        {
            num.InitNum(3, unit, 1, null);
            var v = ui.WorldToViewportPoint(num.transform.position);
            Assert.InRange(v.x, lo.x - 1e-4f, hi.x + 1e-4f);
            Assert.InRange(v.y, lo.y - 1e-4f, hi.y + 1e-4f);
        }
    }

    [Fact]
    public void A_number_disabled_while_showing_is_cleared_and_pooled_and_reused_numbers_finish_once_per_clip()
    {
        var num = Show(3, 1);
        num.sceneObject.SetActive(false);
        // Being switched off ends the sequence without a finished clip, yet the number must still
        // reach the pool.
        Assert.Empty(events);
        Assert.Equal(1, BattleNumberPool.PooledCount);

        events.Clear();
        for (int i = 0; i < 3; i++)
        {
            SceneObject? so = null;
            // Fetched directly and not through Get, so the single listener from the first use
            // remains. Three rounds with a start and an end clip give 6 events; more would mean
            // that reuse adds handlers or plays clips twice.
            UIModule.GetNum(n => so = n);
            Assert.Same(num.sceneObject, so);
            so!.SetActive(true);
            num.InitNum(3, unit, 1, null);
            num.PlayAni(true);
            stage.Seconds(0.25f + 0.02f + 0.5f + 0.1f + 0.25f + 0.02f);
            Assert.Equal(1, BattleNumberPool.PooledCount);
        }
        Assert.Equal(6, events.Count);
    }

    /// <summary>
    /// Positions go through two camera projections, so each component is compared to three decimals
    /// and not exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.z, actual.z, 3);
    }
}
