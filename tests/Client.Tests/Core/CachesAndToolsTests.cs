/*
 * Checks the small shared helpers: a least-recently-used cache, a read-only dictionary view,
 * cached number texts, channel lookup, and the conversion, hash, text and geometry tools. The
 * tests are independent and need no engine fixture; they call a helper directly and compare its
 * result with a fixed value. Many of the inputs sit on a boundary, such as the last cached number
 * or the first humanized one, because that is where a change would show.
 */
using Quarnel;
using TarnEngine;
using VeskFramework;

namespace Client.Tests;

public sealed class CachesAndToolsTests
{
    [Fact]
    public void The_cache_evicts_the_least_recent_and_a_hit_takes_the_entry_out()
    {
        var log = new List<string>();
        var cache = new LRUCache<string, string>(2);
        // The three callbacks run, in order, when a value goes in, when a hit takes it out and
        // when it is discarded. A replaced value triggers no discard.
        cache.SetOperation(v => log.Add("in " + v), v => log.Add("out " + v), v => log.Add("drop " + v));
        cache.Set("a", "A");
        cache.Set("b", "B");
        // Capacity is 2, so the third entry pushes out "a". The log has "in C" before "drop A":
        // the new value is announced before the old one is dropped.
        cache.Set("c", "C");
        Assert.Equal(new[] { "in A", "in B", "in C", "drop A" }, log);
        // A hit hands the value over and removes it, so a second lookup fails until the caller
        // sets it again.
        Assert.True(cache.TryGet("b", out string? b));
        Assert.Equal("B", b);
        Assert.Equal("out B", log[^1]);
        Assert.False(cache.TryGet("b", out _));
        Assert.Equal(new[] { "c" }, cache.Keys);
        cache.Set("c", "C2"); // replacing discards nothing
        Assert.DoesNotContain("drop C", log);
    }

    [Fact]
    public void Lowering_the_capacity_discards_the_oldest_first()
    {
        var dropped = new List<int>();
        var cache = new LRUCache<int, int>(4);
        cache.SetOperation(null, null, v => dropped.Add(v));
        for (int i = 1; i <= 4; i++) cache.Set(i, i);
        cache.Capacity = 1;
        Assert.Equal(new[] { 1, 2, 3 }, dropped);
        Assert.Equal(1, cache.Count);
        // Zero and negative capacities fall back to 255 instead of giving a cache that holds
        // nothing.
        Assert.Equal(255, new LRUCache<int, int>(0).Capacity);
        Assert.Equal(255, new LRUCache<int, int>(-3).Capacity);
    }

    [Fact]
    public void The_read_only_view_refuses_changes_and_shows_the_wrapped_ones()
    {
        var inner = new Dictionary<string, int> { ["a"] = 1 };
        var view = new ReadOnlyDictionary<string, int>(inner);
        Assert.Equal("This dictionary is read-only", Assert.Throws<NotSupportedException>(() => view.Add("b", 2)).Message);
        Assert.Throws<NotSupportedException>(() => view["a"] = 5);
        Assert.Throws<NotSupportedException>(() => view.Clear());
        // The view wraps the dictionary without copying it, so a later change to the inner one is
        // visible through it.
        inner["b"] = 2;
        Assert.Equal(2, view["b"]);
        Assert.True(view.IsReadOnly);
    }

    [Fact]
    public void Number_texts_are_cached_inside_the_range_only()
    {
        // Same compares references: -2000 and 10000 are still cached, while 10001 builds a new
        // string on each call.
        Assert.Same(IntegerToString.GetStringValue(10000), IntegerToString.GetStringValue(10000));
        Assert.Same(IntegerToString.GetStringValue(-2000), IntegerToString.GetStringValue(-2000));
        Assert.Equal("10001", IntegerToString.GetStringValue(10001));
        Assert.NotSame(IntegerToString.GetStringValue(10001), IntegerToString.GetStringValue(10001));
        Assert.Equal("-2001", IntegerToString.GetStringValue(-2001));
    }

    /// <summary>
    /// Matching is case-sensitive. An empty name means CHS, but null is undefined, so the two must
    /// not be merged.
    /// </summary>
    [Theory]
    [InlineData("CHT", Localization.AssetChannel.CHT)]
    [InlineData("cht", Localization.AssetChannel.UNDEFINED)]
    [InlineData("", Localization.AssetChannel.CHS)]
    [InlineData(null, Localization.AssetChannel.UNDEFINED)]
    public void Asset_channels_match_their_suffix_exactly(string? name, Localization.AssetChannel expected) =>
        Assert.Equal(expected, Localization.GetAssetChannelByName(name));

    [Fact]
    public void Extension_conversions_and_flat_distances()
    {
        Assert.Equal(0, "".ToInt32());
        Assert.Equal(0f, ((string?)null).ToFloat());
        Assert.Throws<FormatException>(() => "x1".ToInt32());
        Assert.Equal(new Vector2(1, 2), new Vector3(1, 2, 3).ToVector2());
        Assert.Equal(new Vector2(1, 3), new Vector3(1, 2, 3).ToVector2(true));
        // Height is ignored: the flat offset is (3, 4), giving 5, although the points also differ
        // by 6 in y.
        Assert.Equal(5d, new Vector3(0, 5, 0).DistanceXZ(new Vector3(3, -1, 4)), 6);
        Assert.Equal(7, new Dictionary<string, int>().GetValue("k", 7));
    }

    [Fact]
    public void Hashes_are_lower_case_and_unreadable_files_give_no_hash()
    {
        string empty = Path.GetTempFileName();
        try
        {
            Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", KTool.MD5_File(empty));
        }
        finally
        {
            File.Delete(empty);
        }
        // A missing file must not throw; the result is simply not a 32-digit hash.
        Assert.DoesNotMatch("^[0-9a-f]{32}$", KTool.MD5_File("/no/such/file"));
        string full = Convert.ToHexStringLower(KTool.MD5_bytes("abc"));
        // The short form is the middle 16 of the 32 hex digits, starting at index 8.
        Assert.Equal(full.Substring(8, 16), KTool.MD5_16bit("abc"));
    }

    /// <summary>
    /// The first unit applies only above 10000, and the rest is cut off, not rounded: 123456789
    /// gives 1 with the hundred-million unit.
    /// </summary>
    [Theory]
    [InlineData(10000, "10000")]
    [InlineData(10001, "1万")]
    [InlineData(123456789, "1亿")]
    [InlineData(20000000, "2千万")]
    public void Humanized_numbers(int n, string expected) => Assert.Equal(expected, KTool.HumanizeNumber(n));

    [Fact]
    public void Text_and_range_helpers()
    {
        Assert.Equal("", KTool.HumanizeTimeString(0));
        Assert.Equal("1天", KTool.HumanizeTimeString(86400));
        Assert.Equal("1小时2分钟5秒", KTool.HumanizeTimeString(3725));
        // Rounds up, not to the closest: 300 becomes 512 though 256 is nearer, and an exact power
        // stays.
        Assert.Equal(512, KTool.GetNearestPower2(300));
        Assert.Equal(256, KTool.GetNearestPower2(256));
        // A placeholder without a matching argument stays in the text as written.
        Assert.Equal("7-7-{2}", KTool.FormatArgs("{0}-{0}-{2}", 7));
        Assert.Equal("hello_world", KTool.ToSentenceCase("HelloWorld"));
        Assert.Equal("Hello", KTool.ToTitleCase("hELLO"));
        // The upper end is included. Only the wave sign makes a range, so "3-5" does not contain
        // 4.
        Assert.True(KTool.IsBetweenWave("3~5", 5));
        Assert.False(KTool.IsBetweenWave("3-5", 4));
        Assert.Equal(3f, KTool.ParseMinMaxNumber("3~5").From);
        // The whole match is left out, and a group that matched nothing comes back as null.
        Assert.Equal(new[] { "a", "b", null }, KTool.Match("a-b", @"(\w)-(\w)(x?)"));
        Assert.Equal(12, KTool.GetGCD(36, 24));
    }

    /// <summary>
    /// With a spacing of 2, three points lie at -2, 0 and 2. Four lie at -3 and -1, then 3 and 1,
    /// so the second half runs from the outside in and callers cannot rely on sorted order.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { -2f, 0f, 2f })]
    [InlineData(4, new[] { -3f, -1f, 3f, 1f })]
    public void Parallel_points_form_a_symmetric_row(int count, float[] offsets)
    {
        Vector3[] points = KTool.GetParallelPoints(Vector3.zero, new Vector3(0, 1, 0), count, 2f);
        // (0,1,0) turned 90 degrees about z points along -x
        Assert.Equal(offsets, points.Select(p => (float)Math.Round(-p.x, 4)).ToArray());
    }
}
