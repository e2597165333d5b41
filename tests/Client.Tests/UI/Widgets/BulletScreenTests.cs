/*
 * Tests the bullet screen, which sends comments across fixed rows, together with the object cache
 * and the ring queue it can be used with. Screen attaches the component to the band, the tests add
 * comments, and the stage moves time on so that rows free up and waiting comments start. The cache
 * and queue tests use those classes directly and need no screen. Each test has its own stage and
 * band, but the emoji index is static and is reset around every test.
 */
using Quarnel.UI;
using VeskFramework;
using TarnEngine;

namespace Client.Tests.UI.Widgets;

public sealed class BulletScreenTests : IDisposable
{
    private readonly WidgetStage stage = new();
    private readonly SceneObject band;

    public BulletScreenTests()
    {
        // The index is static, so it is cleared both here and in Dispose; otherwise an index
        // loaded by one test would still be there for the next.
        EmojiText.EmojiIndex = null;
        EmojiText.IndexSeam.Source = () => "";
        band = stage.Ui("band");
    }

    public void Dispose()
    {
        EmojiText.EmojiIndex = null;
        stage.Dispose();
    }

    private static SceneObject Template(bool withText = true)
    {
        var t = new SceneObject("Bullet", typeof(RectTransform));
        if (withText)
            t.AddComponent<EmojiText>();
        return t;
    }

    private BulletScreen Screen(SceneObject? template = null, Action<BulletScreen>? setup = null)
    {
        // The band is inactive while the component is added, so the prefab and the test's settings
        // are in place before activation brings the component to life. Setting them after
        // activation would be too late for values read at that point, such as the row count.
        band.SetActive(false);
        var screen = band.AddComponent<BulletScreen>();
        screen.BulletPrefab = template ?? Template();
        setup?.Invoke(screen);
        band.SetActive(true);
        return screen;
    }

    private static string Fill(int n) => new('x', n);

    private EmojiText[] OnScreen() => band.GetComponentsInChildren<EmojiText>();

    [Fact]
    public void Rows_lie_a_step_apart_below_the_top_margin_and_cross_within_the_random_ratio()
    {
        var screen = Screen();
        // Row i lies at -54 - 81 * i, so row 0 is at -54 and row 11 at -945.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => -54 - 81 * i), screen.RowPositions);
        Assert.All(screen.RowDurations, d => Assert.InRange(d, 12f, 18f));
        Assert.Equal(12, screen.FreeRows);
    }

    [Fact]
    public void Twelve_comments_fill_the_rows_a_thirteenth_waits_and_takes_the_first_row_freed()
    {
        // By the formula further down, 40 letters hold a row for d * 40 / 40, the whole crossing,
        // while "hey" holds its row for one second. Its row is therefore the first to come free.
        var screen = Screen(setup: s => s.DefaultDuartion = 10f);
        for (int i = 0; i < 12; i++)
            screen.AddBullet(i == 5 ? "hey" : Fill(40), 1);
        Assert.Equal(0, screen.FreeRows);
        var shown = OnScreen();
        // Twelve distinct heights prove that no two comments share a row.
        Assert.Equal(12, shown.Select(b => b.transform.localPosition.y).Distinct().Count());
        screen.AddBullet("late", 1);
        Assert.Equal(1, screen.Queue!.Count);

        // "hey" (3 units) blocks its row for max(1, d * 3 / 40) = 1 s; then "late" takes that row.
        float heyY = shown.Single(b => b.text == "hey").transform.localPosition.y;
        stage.Seconds(1.02f);
        Assert.Equal(0, screen.Queue.Count);
        Assert.Equal(0, screen.FreeRows);
        var late = OnScreen().Single(b => b.text == "late");
        Assert.Equal(heyY, late.transform.localPosition.y);
        Assert.True(late.LiteralText);
        Assert.True(late.material!.IsKeywordEnabled("UV_ANI_ENABLE"));
        // Separate material instances let each comment carry its own scroll values.
        Assert.NotSame(shown[0].material, late.material);
    }

    [Fact]
    public void A_long_comment_blocks_its_row_for_the_whole_crossing_and_its_object_returns_just_before_the_end()
    {
        // One row and no randomness make the crossing exactly 4 s. Sixty letters would give 4 * 60
        // / 40 = 6 s, yet the row is free at 4.05 s, so the blocking time is capped at the
        // crossing.
        var screen = Screen(setup: s => { s.TotalRowCount = 1; s.SpeedRandomRatio = 0f; s.DefaultDuartion = 4f; });
        screen.AddBullet(Fill(60), 0);
        var bullet = OnScreen().Single();
        stage.Seconds(3.95f);
        Assert.Equal(0, screen.FreeRows);
        stage.Seconds(0.1f);
        Assert.Equal(1, screen.FreeRows);
        // The wait of d - rowTime - 0.1 (negative here) ends at the next frame.
        stage.Step(2);
        // The object is switched off rather than destroyed, which is how a returned bullet waits
        // for reuse.
        Assert.False(bullet.sceneObject.activeSelf);
    }

    [Fact]
    public void A_hidden_band_only_queues_and_disabling_empties_the_queue_and_frees_every_row()
    {
        var screen = Screen();
        screen.AddBullet("shown", 0);
        band.SetActive(false);
        screen.AddBullet("waits", 0);
        Assert.Equal(1, screen.Queue!.Count);
        band.SetActive(true);
        screen.AddBullet("direct", 0);
        // Only "direct" holds a row. The row "shown" had taken was given back on disabling, and
        // "waits" is still queued because no frame has run since the band came back.
        Assert.Equal(12 - 1, screen.FreeRows);
        Assert.Equal(1, screen.Queue.Count);
        // Empty and null texts are dropped without an exception, so the count stays at one.
        screen.AddBullet("", 0);
        screen.AddBullet(null!, 0);
        Assert.Equal(1, screen.Queue.Count);
    }

    [Fact]
    public void A_template_without_rich_text_shows_nothing_and_keeps_no_row_taken()
    {
        var screen = Screen(Template(withText: false));
        // Twenty adds are more than the twelve rows, so a row kept by each failed comment would
        // use them all up.
        for (int i = 0; i < 20; i++)
            screen.AddBullet("hello", 0);
        Assert.Equal(12, screen.FreeRows);
        Assert.Empty(OnScreen());
    }

    [Fact]
    public void The_cache_keeps_ten_idle_objects_and_destroys_the_eleventh()
    {
        var template = Template();
        var cache = new BulletsCache(template);
        // Eleven fetches with no return in between force eleven separate objects.
        var made = Enumerable.Range(0, 11).Select(_ => cache.Fetch(band.transform)!).ToList();
        foreach (var m in made)
            cache.Return(m);
        stage.Step();
        Assert.Equal(10, cache.IdleCount);
        // The list still holds the reference, so the engine's own equality is what reports the
        // object as destroyed.
        Assert.True(made[10] == null);
        Assert.Same(made[9], cache.Fetch(band.transform)); // last in, first out
    }

    /// <summary>
    /// Each case gives the queued types, the type to clear and the types left. They cover scattered
    /// matches, no match, nothing left, and a match at the front.
    /// </summary>
    public static TheoryData<int[], int, int[]> ClearCases => new()
    {
        { [1, 2, 1, 2, 3], 2, [1, 1, 3] },
        { [1, 1, 3], 2, [1, 1, 3] },
        { [2, 2], 2, [] },
        { [3, 2, 2, 1], 3, [2, 2, 1] },
    };

    [Theory]
    [MemberData(nameof(ClearCases))]
    public void Clearing_a_type_keeps_the_others_in_order_and_writes_the_next_after_them(int[] types, int clear, int[] left)
    {
        // Start part-way round the ring so the kept entries wrap.
        var q = new CircularStringQueue(6, true);
        for (int i = 0; i < 4; i++)
            q.EnQueue("pad", 9);
        for (int i = 0; i < 4; i++)
            q.DeQueue();
        for (int i = 0; i < types.Length; i++)
            q.EnQueue("t" + i, types[i]);
        q.ClearByType(clear);
        Assert.Equal(left, q.Entries().Select(e => e.type));
        // Adding one more shows that the write position moved back with the entries: [1, 2, 1, 2,
        // 3] without 2 is [1, 1, 3], and the 7 must follow directly, for a count of 4.
        q.EnQueue("next", 7);
        Assert.Equal([.. left, 7], q.Entries().Select(e => e.type));
        Assert.Equal(left.Length + 1, q.Count);
    }

    [Fact]
    public void A_full_ring_replaces_its_oldest_entry_unless_overriding_is_off()
    {
        var q = new CircularStringQueue(100, true);
        for (int i = 0; i < 101; i++)
            q.EnQueue("c" + i, 0);
        // The 101st entry overwrites "c0", so "c1" is now the oldest.
        Assert.Equal(100, q.Count);
        Assert.Equal("c1", q.DeQueue());

        var strict = new CircularStringQueue(2, false);
        strict.EnQueue("a", 0);
        strict.EnQueue("b", 0);
        // With overriding off, a full ring drops the new entry and keeps the old ones.
        strict.EnQueue("c", 0);
        Assert.Equal(["a", "b"], strict.Entries().Select(e => e.text));
    }
}
