/*
 * Pins down the small rules of the account helpers with tables of accepted and refused input. The
 * validators, the strength meter, the JSON writer and the address rule need no setup, while the
 * path lookup runs on a small scene tree inside an engine fixture. Several cases sit right at a
 * limit, so a change to a pattern or a length shows up here.
 */
using KrelSDK;
using TarnEngine;

namespace Tarn.Client.Tests.Account;

/// <summary>Validators, password strength, the JSON writer, the path lookup and the address rule.</summary>
public sealed class KrelUtilsTests
{
    /// <summary>
    /// Two cases catch a loose pattern: in .NET "$" also matches before a final line break, and
    /// "\d" accepts digits of other scripts, such as the Arabic ones here.
    /// </summary>
    [Theory]
    [InlineData("13800000000", true)]
    [InlineData("1380000000", false)]
    [InlineData("138000000000", false)]
    [InlineData("1380000000a", false)]
    [InlineData("+3800000000", false)]
    [InlineData("1380000 000", false)]
    [InlineData("13800000000\n", false)]
    [InlineData("١٣٨٠٠٠٠٠٠٠٠", false)]
    public void Phone_numbers_are_eleven_ascii_digits(string text, bool ok) => Assert.Equal(ok, KrelUtils.isPhoneNumber(text));

    /// <summary>
    /// Three characters are too few and seven too many. Letters and the underscore count as word
    /// characters, the space does not.
    /// </summary>
    [Theory]
    [InlineData("123", false)]
    [InlineData("1234", true)]
    [InlineData("ab_12", true)]
    [InlineData("123456", true)]
    [InlineData("1234567", false)]
    [InlineData("12 4", false)]
    public void Sms_codes_are_four_to_six_word_characters(string text, bool ok) => Assert.Equal(ok, KrelUtils.isSmsCode(text));

    /// <summary>
    /// The last two cases are 20 and 21 characters long, one on each side of the upper limit.
    /// </summary>
    [Theory]
    [InlineData("abc", false)]
    [InlineData("abcd", true)]
    [InlineData("abc def", false)]
    [InlineData("abcdefghijabcdefghij", true)]
    [InlineData("abcdefghijabcdefghijk", false)]
    public void Passwords_are_four_to_twenty_non_space_characters(string text, bool ok) => Assert.Equal(ok, KrelUtils.isPassword(text));

    /// <summary>
    /// "abc123" has lower case and digits and gives 2, and the capital in "Aab123" makes it 3.
    /// Adding "!" leaves it at 3, the highest level here.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("abcde", 1)]
    [InlineData("abcdef", 1)]
    [InlineData("abc123", 2)]
    [InlineData("Aab123", 3)]
    [InlineData("Aab123!", 3)]
    [InlineData("aaaaAA", 2)]
    public void Password_strength_counts_kinds_from_six_characters(string text, int level) => Assert.Equal(level, KrelUtils.GetPasswordStrength(text));

    [Fact]
    public void The_writer_is_compact_ordered_and_escapes_outside_printable_ascii()
    {
        var map = new OrderedDictionary<string, object?> { ["z"] = "游客 1\"\\", ["a"] = 1, ["n"] = null, ["l"] = new List<object?> { true, "é\n" } };
        Assert.Equal("{\"z\":\"\\u6e38\\u5ba2 1\\\"\\\\\",\"a\":1,\"n\":null,\"l\":[true,\"\\u00e9\\u000a\"]}", KrelJson.Write(map));
    }

    [Theory]
    [InlineData("https://acct.example/", true)]
    [InlineData("http://127.0.0.1:8642/account/", true)]
    [InlineData("http://[::1]:80/", true)]
    [InlineData("http://localhost/", true)]
    [InlineData("http://acct.example/", false)]
    [InlineData("ftp://acct.example/", false)]
    [InlineData("acct", false)]
    public void Only_https_or_loopback_reaches_the_account_server(string url, bool ok)
    {
        Assert.Equal(ok, KrelSDKAccountCore.IsAllowedBase(url));
        var urls = new UrlConfig();
        // SetBase takes refused addresses as well, so the rule holds only where a caller asks
        // IsAllowedBase.
        urls.SetBase(url);
        Assert.Equal(url + "sms/validate", urls.SmsCodeValidate);
    }

    [Fact]
    public void The_base_is_joined_without_a_separator()
    {
        var urls = new UrlConfig();
        // Before SetBase the single addresses are null, while the base itself is an empty string.
        Assert.Null(urls.Login);
        Assert.Equal("", urls.urlBase);
        urls.SetBase("https://a.example/x");
        // Without a closing slash "x" and "accounts" run together, so a base has to end in one.
        Assert.Equal(("https://a.example/xaccounts", "https://a.example/xpaystub"), (urls.Login, urls.PayStub));
    }

    [Fact]
    public void The_path_lookup_skips_empty_parts_and_steps_up()
    {
        using var engine = new global::Client.Tests.EngineFixture();
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.transform.SetParent(root.transform);
        var b = new SceneObject("B");
        b.transform.SetParent(a.transform);
        var sibling = new SceneObject("S");
        sibling.transform.SetParent(root.transform);

        // Splitting "A//B/" gives two empty parts, which are passed over instead of being looked
        // up as names.
        Assert.Same(b, KrelUtils.GetSceneObject(root, "A//B/"));
        Assert.Same(sibling, KrelUtils.GetSceneObject(a, "../S"));
        Assert.Same(root, KrelUtils.GetSceneObject(root, null));
        Assert.Null(KrelUtils.GetSceneObject(root, "A/C"));
        // The root has no parent, so stepping above it gives null and does not throw.
        Assert.Null(KrelUtils.GetSceneObject(root, "../.."));
        Assert.Equal("A/B/", KrelUtils.GetRelativePath(b, root));
        Assert.Equal("", KrelUtils.GetRelativePath(root, root));
        Assert.Null(KrelUtils.GetRelativePath(root, b));
        // The start object is listed too, under the empty path, and the other paths end in a
        // slash.
        Assert.Equal(["", "A/", "A/B/", "S/"], KrelUtils.GetChildren(root).Keys.Order());
    }
}
