/*
 * Covers the text form of fault rules: parsing one rule, refusing malformed ones, matching paths
 * and reading a file of rules. A rule is a path pattern, a colon, and effects separated by commas.
 */
using Tarn.DevServer;

namespace TarnEngine.Tests.Web;

public sealed class FaultRuleTextTests
{
    [Fact]
    public void Effects_combine_into_one_rule()
    {
        // The space after a comma is ignored, and the repeated corrupt adds a second offset
        // instead of replacing the first.
        var rule = FaultRuleText.Parse("/2/*.k:delay=1.5s, truncate=100,stall,corrupt=0,corrupt=9,times=2");
        Assert.Equal("/2/*.k", rule.PathPrefix);
        Assert.Equal((TimeSpan.FromMilliseconds(1500), true, 100L, 2), (rule.Delay, rule.Stall, rule.TruncateAfter!.Value, rule.Times!.Value));
        Assert.Equal([0L, 9L], rule.CorruptOffsets);
        Assert.Equal((503, TimeSpan.FromMilliseconds(250)), (FaultRuleText.Parse("/x:status=503,delay=250ms").StatusCode!.Value, FaultRuleText.Parse("/x:delay=250").Delay));
        // The pattern itself contains colons, so the effects are what follows the last one.
        Assert.True(FaultRuleText.Parse("http://h/a:b:redirect-loop").RedirectLoop);
    }

    [Theory]
    [InlineData("/x")]
    [InlineData(":stall")]
    [InlineData("/x:")]
    [InlineData("/x:wobble")]
    [InlineData("/x:stall=1")]
    [InlineData("/x:status")]
    [InlineData("/x:status=99")]
    [InlineData("/x:times=0")]
    [InlineData("/x:truncate=-1")]
    [InlineData("/x:delay=soon")]
    public void Malformed_rules_are_refused_with_the_text(string text)
    {
        var e = Assert.Throws<FormatException>(() => FaultRuleText.Parse(text));
        Assert.Contains(text, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/2/", "/2/bundles/a.k", true)]
    [InlineData("/2/", "/22/a.k", false)]
    [InlineData("/2/*.k", "/2/bundles/linux/a.k", true)]
    [InlineData("/2/*.k", "/2/bundles/linux/a.k.sig", false)]
    [InlineData("/?/a.k", "/3/a.k", true)]
    public void Patterns_are_prefixes_or_whole_path_globs(string pattern, string path, bool matches) =>
        Assert.Equal(matches, new FaultRule(pattern).Matches(path));

    [Fact]
    public void A_rules_file_skips_comments_and_names_the_bad_line()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllLines(file, ["# patch server misbehaving", "", "/a:stall", "  /b:status=500  "]);
            Assert.Equal(["/a", "/b"], FaultRuleText.ReadFile(file).Select(r => r.PathPrefix));
            File.AppendAllLines(file, ["/c:explode"]);
            var e = Assert.Throws<FormatException>(() => FaultRuleText.ReadFile(file));
            Assert.StartsWith(file + ":5: ", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
