/*
 * Exercises FlyIconPool, with icon cells and effect cells, and FlyIconWidget on a WidgetStage
 * whose clock the tests advance through Step and Seconds. Pool tests build a cell sample, pass it
 * to Pool, queue Lua tables through ShowFlyItem, then step the stage and read the cells found
 * under the pool. Widget tests build a panel, an icon and a target, start FlyIconToTarget and
 * count how often its callback runs. Expected frame counts rest on 60 steps a second.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

public sealed class FlyIconTests : IDisposable
{
    private readonly WidgetStage stage = new();
    private readonly LuaStateRef lua = new();

    public FlyIconTests()
    {
        lua.OpenNativeLibraries();
        lua.Start();
    }

    public void Dispose()
    {
        lua.Dispose();
        stage.Dispose();
    }

    /// <summary>
    /// Wraps the fields in a Lua chunk that returns a table and takes the first result, so the text
    /// must be valid between the braces of a table constructor.
    /// </summary>
    private LuaTableRef Table(string fields) => (LuaTableRef)lua.DoString("return {" + fields + "}")[0]!;

    /// <summary>
    /// Sets the sample and content root before Init, then runs a step so that the pool has had a
    /// frame before anything is queued.
    /// </summary>
    private FlyIconPool Pool(SceneObject sample, FLY_ITEM_TYPE type)
    {
        var so = stage.Ui("pool");
        var pool = so.AddComponent<FlyIconPool>();
        pool.cellSample = sample;
        pool.contentRoot = so.transform;
        pool.Init((int)type);
        stage.Step();
        return pool;
    }

    /// <summary>
    /// The sample is left inactive and outside the pool's tree, so the searches under the pool
    /// count its cells alone.
    /// </summary>
    private static SceneObject IconSample(float flyTime, float betweenSpace)
    {
        var sample = new SceneObject("IconCell", typeof(RectTransform));
        var cell = sample.AddComponent<FlyIconCell>();
        cell.icon = sample.AddComponent<Image>();
        cell.fadeInDuration = 0.1f;
        cell.flyTime = flyTime;
        cell.fadeOutDuration = 0.1f;
        cell.betweenSpace = betweenSpace;
        cell.endAnchor = Vector2.one;
        cell.endPosition = new Vector2(-40, -40);
        sample.SetActive(false);
        return sample;
    }

    /// <summary>
    /// Without the include-inactive argument the search skips inactive objects, so a pool whose
    /// cells have all returned is not busy although it still owns them.
    /// </summary>
    private static bool Busy(FlyIconPool pool) => pool.GetComponentsInChildren<FlyIconCell>().Length > 0;

    [Fact]
    public void Queued_icon_flights_start_a_between_space_apart_and_overlap()
    {
        var pool = Pool(IconSample(1f, 0.3f), FLY_ITEM_TYPE.Icon);
        for (int i = 0; i < 3; i++)
            pool.ShowFlyItem(Table($"iconPath = '{WidgetStage.AtlasPath}', spriteName = 'star'"));
        var starts = new List<int>();
        int flying = 0;
        // Sixty frames are one second, shorter than the 1.2 seconds of a flight. No cell returns
        // in this window, so a rise in the active count marks a start and no start is hidden by a
        // return.
        for (int frame = 1; frame <= 60; frame++)
        {
            stage.Step();
            int now = pool.GetComponentsInChildren<FlyIconCell>().Length;
            if (now > flying)
                starts.Add(frame);
            flying = now;
        }
        Assert.Equal(3, starts.Count);
        // 0.3 s is 18 frames at 60 a second; the range leaves room for two more.
        Assert.InRange(starts[1] - starts[0], 18, 20);
        Assert.InRange(starts[2] - starts[1], 18, 20);
        Assert.Equal(3, flying); // all in the air at once
        var cell = pool.GetComponentInChildren<FlyIconCell>()!;
        Assert.Equal("star", cell.icon!.sprite!.name);

        // The last flight starts some 40 frames after the first and needs 72, so 90 frames more
        // outlast it.
        stage.Seconds(1.5f);
        Assert.False(Busy(pool));
        var rect = (RectTransform)cell.transform;
        // A returned cell keeps its end anchor, end position and zero alpha, and still counts in
        // CellCount.
        Assert.Equal(Vector2.one, rect.anchorMin);
        Assert.Equal(new Vector2(-40, -40), rect.anchoredPosition);
        Assert.Equal(0f, cell.icon.color.a);
        Assert.Equal(3, pool.CellCount);
    }

    [Fact]
    public void With_every_cell_busy_a_flight_waits_until_one_returns_and_cells_are_reused()
    {
        var pool = Pool(IconSample(1f, 0f), FLY_ITEM_TYPE.Icon);
        for (int i = 0; i < 11; i++)
            pool.ShowFlyItem(Table(""));
        // Fifteen frames are enough to start ten flights but far less than one flight's 72, so no
        // cell is back yet and the eleventh item must wait.
        stage.Step(15);
        Assert.Equal(10, pool.CellCount);
        Assert.Equal(1, pool.Waiting);
        Assert.False(pool.poolHasCell);
        int frames = 0;
        // About 72 - 15 = 57 frames remain. The cap of 200 makes a stuck queue fail the range
        // check instead of hanging the test.
        while (pool.Waiting > 0 && frames++ < 200)
            stage.Step();
        Assert.InRange(frames, 55, 70); // the first cell is back after 0.1 + 1 + 0.1 s
        Assert.Equal(10, pool.CellCount);
    }

    /// <summary>
    /// Tail and Burst start inactive, so seeing one active later means the cell switched it on.
    /// Their names must match tailPath and bloomPath in EffectData; without the burst, bloomPath
    /// finds no child.
    /// </summary>
    private static SceneObject EffectSample(bool withBurst)
    {
        var sample = new SceneObject("EffectCell");
        var cell = sample.AddComponent<FlyEffectCell>();
        cell.flyTime = 1f;
        cell.betweenSpace = 0.2f;
        var tail = new SceneObject("Tail");
        tail.transform.SetParent(sample.transform, false);
        tail.SetActive(false);
        if (withBurst)
        {
            var burst = new SceneObject("Burst");
            burst.transform.SetParent(sample.transform, false);
            burst.SetActive(false);
        }
        sample.SetActive(false);
        return sample;
    }

    /// <summary>
    /// The start is at zero so that x / 100 is the eased progress, and the two z values differ to
    /// show which one the flight uses.
    /// </summary>
    private const string EffectData = "startPos = {x = 0, y = 0, z = 5}, endPos = {x = 100, y = 200, z = 7}, tailPath = 'Tail', bloomPath = 'Burst'";

    [Fact]
    public void An_effect_flies_linear_across_and_quadratic_in_height_then_bursts_at_the_end()
    {
        var pool = Pool(EffectSample(true), FLY_ITEM_TYPE.Effect);
        pool.ShowFlyItem(Table(EffectData));
        stage.Step();
        var cell = pool.GetComponentInChildren<FlyEffectCell>()!;
        var tail = cell.transform.Find("Tail")!.sceneObject;
        var burst = cell.transform.Find("Burst")!.sceneObject;
        Assert.True(tail.activeSelf);
        stage.Seconds(0.5f);
        var p = cell.transform.localPosition;
        // Half of the way across, a quarter of the height (the default ease is not linear, so compare the two).
        float f = p.x / 100f;
        Assert.InRange(f, 0.3f, 0.9f);
        // Comparing y with x avoids depending on the ease curve: at x = 50, f is 0.5 and y must be
        // 0.25 * 200 = 50.
        Assert.Equal(f * f * 200f, p.y, 2);
        Assert.Equal(7f, p.z);
        // This makes 1.05 s in all, just past the flyTime of 1 s, where the tail gives way to the
        // burst.
        stage.Seconds(0.55f);
        Assert.False(tail.activeSelf);
        Assert.True(burst.activeSelf);
        stage.Seconds(1.05f);
        Assert.False(burst.activeSelf);
        Assert.False(cell.sceneObject.activeSelf);
        Assert.Equal(Vector3.zero, cell.transform.localPosition);
    }

    [Fact]
    public void An_effect_cell_without_its_burst_child_is_returned_at_once_and_the_queue_goes_on()
    {
        var pool = Pool(EffectSample(false), FLY_ITEM_TYPE.Effect);
        for (int i = 0; i < 3; i++)
            pool.ShowFlyItem(Table(EffectData));
        // Four frames are fewer than the 12 of the 0.2 s between space, so a refused item must not
        // cost the queue that wait. One cell serves all three items.
        stage.Step(4);
        Assert.Equal(0, pool.Waiting);
        Assert.True(pool.readyForNext);
        Assert.Equal(1, pool.CellCount);
        Assert.False(pool.GetComponentInChildren<FlyEffectCell>(true)!.sceneObject.activeSelf);
    }

    /// <summary>
    /// The icon is 80 x 80, so targetSize / 80 is the scale a flight should end with. The panel and
    /// target stand apart to make movement visible.
    /// </summary>
    private (FlyIconWidget Widget, Image Target, RectTransform Panel) Widget(Vector2 targetSize)
    {
        var panel = stage.Ui("panel");
        var rect = (RectTransform)panel.transform;
        rect.sizeDelta = new Vector2(100, 100);
        rect.anchoredPosition = new Vector2(-200, -100);
        var icon = stage.Ui("icon", panel.transform, typeof(Image));
        ((RectTransform)icon.transform).sizeDelta = new Vector2(80, 80);
        var widget = panel.AddComponent<FlyIconWidget>();
        widget.Icon = icon.GetComponent<Image>();
        var target = stage.Ui("bag", null, typeof(Image));
        var trt = (RectTransform)target.transform;
        trt.sizeDelta = targetSize;
        trt.anchoredPosition = new Vector2(300, 200);
        return (widget, target.GetComponent<Image>()!, rect);
    }

    [Theory]
    [InlineData(0.05f, 1f)]
    [InlineData(0.1f, 0.1f)]
    public void A_flight_starts_after_a_tenth_and_lasts_its_duration_or_a_second_when_shorter_than_a_tenth(float duration, float lasts)
    {
        var (widget, target, panel) = Widget(new Vector2(40, 160));
        var start = panel.localPosition;
        int arrived = 0;
        widget.FlyIconToTarget(target, duration, () => arrived++);
        Assert.Equal(lasts, widget.FlyTime);
        stage.Seconds(0.09f);
        Assert.Equal(start, panel.localPosition);
        // The total is now 0.11 s plus the flight, which is 0.01 s past the delay and the flight
        // together.
        stage.Seconds(0.02f + lasts);
        Assert.Equal(1, arrived);
        Assert.False(widget.IsAborted);
        // The target's centre goes through world space into the space of the panel's parent,
        // because localPosition is measured there.
        var centre = target.transform.TransformPoint(((RectTransform)target.transform).rect.center);
        Assert.Equal(panel.parent!.InverseTransformPoint(centre).x, panel.localPosition.x, 2);
        // 40 / 80 = 0.5 across and 160 / 80 = 2 in height: each axis scales by itself.
        Assert.Equal(0.5f, panel.localScale.x, 3);
        Assert.Equal(2f, panel.localScale.y, 3);
        stage.Seconds(0.5f);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void A_target_of_the_icon_size_keeps_the_scale_and_a_new_flight_drops_the_old_callback()
    {
        // A width of 80.5 against 80 still counts as the same size, so the scale must stay exactly
        // one in mid-flight.
        var (widget, target, panel) = Widget(new Vector2(80.5f, 80));
        var start = panel.localPosition;
        var calls = new List<string>();
        widget.FlyIconToTarget(target, 1f, () => calls.Add("first"));
        stage.Seconds(0.5f);
        Assert.Equal(Vector3.one, panel.localScale);
        Assert.NotEqual(start, panel.localPosition);
        widget.FlyIconToTarget(target, 0.2f, () => calls.Add("second"));
        // The restart puts the panel back at its first position at once, before any step.
        Assert.Equal(start, panel.localPosition);
        // The first flight would have ended about 0.6 s from here, so this wait would expose a
        // late call of its callback.
        stage.Seconds(1.5f);
        Assert.Equal(["second"], calls);

        int noTarget = 0;
        // With no target the callback runs inside the call itself, without a step.
        widget.FlyIconToTarget(null, 1f, () => noTarget++);
        Assert.Equal(1, noTarget);
    }

    [Fact]
    public void Hiding_the_target_aborts_the_flight_once_and_a_reset_clears_the_flag()
    {
        var (widget, target, _) = Widget(new Vector2(80, 80));
        int calls = 0;
        widget.FlyIconToTarget(target, 1f, () => calls++);
        stage.Seconds(0.3f);
        target.sceneObject.SetActive(false);
        // An undisturbed flight would end within this second, so a count of one shows that the
        // abort made the call and that no arrival followed it.
        stage.Seconds(1f);
        Assert.True(widget.IsAborted);
        Assert.Equal(1, calls);
        widget.ResetIconFly();
        Assert.False(widget.IsAborted);
    }
}
