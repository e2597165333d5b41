/*
 * Pins down the text form of the channel payload, an ordered key and value map that is exchanged
 * as JSON, and the encoding and signing helpers used with it. The tests write through setters or
 * StringToData and compare the exact DataToString result, so both entry order and value types
 * count.
 */
using TypeSDKTool;

namespace Client.Tests.Platform;

public sealed class ChannelPayloadTests
{
    [Fact]
    public void The_json_form_keeps_entry_order_and_escapes_everything_outside_printable_ascii()
    {
        var data = new MevTypeBaseData();
        Assert.Equal("{}", data.DataToString());
        data.SetData("a", "first");
        data.SetData("b", 5);
        data.SetData("a", "q\"\\\b\f\n\r\t中\u0001");
        data.SetData("t", true);
        data.SetInt("n", 7);
        // Setting a again changes its value but keeps its first place. SetData stores text, so 5
        // becomes "5" and true becomes "1", while SetInt writes a bare number.
        Assert.Equal("{\"a\":\"q\\\"\\\\\\b\\f\\n\\r\\t\\u4e2d\\u0001\",\"b\":\"5\",\"t\":\"1\",\"n\":7}", data.DataToString());
        Assert.Equal("7", data.GetData("n"));
        Assert.Equal(7, data.GetInt("n"));
        Assert.True(data.GetBool("t"));
    }

    /// <summary>
    /// The old entry is gone in each row, so the map is cleared even when the text is null, broken
    /// or an array. Nested objects and number types survive the round trip.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", "{}")]
    [InlineData("not json", "{}")]
    [InlineData("", "{}")]
    [InlineData(null, "{}")]
    [InlineData("{\"i\":12,\"f\":1.5,\"b\":false,\"z\":null,\"o\":{\"k\":[1,\"x\"]}}", "{\"i\":12,\"f\":1.5,\"b\":false,\"z\":null,\"o\":{\"k\":[1,\"x\"]}}")]
    public void Reading_with_clear_replaces_the_map_and_unusable_text_leaves_it_empty(string? text, string expected)
    {
        var data = new MevTypeBaseData();
        data.SetData("old", "x");
        data.StringToData(text, true);
        Assert.Equal(expected, data.DataToString());
    }

    [Fact]
    public void Reading_without_clear_merges_and_copies_go_through_the_text()
    {
        var data = new MevTypeBaseData();
        data.SetData("a", "1");
        data.SetData("b", "2");
        data.StringToData("{\"b\":\"3\",\"c\":4}", false);
        // A key already present is overwritten in its place, and a new one goes to the end.
        Assert.Equal("{\"a\":\"1\",\"b\":\"3\",\"c\":4}", data.DataToString());
        Assert.Equal("4", data.GetData("c"));

        var copy = new MevTypeBaseData();
        copy.CopyData(data, true);
        data.SetData("a", "changed");
        // The copy keeps 1 after the source changes, so the two share no entries.
        Assert.Equal("1", copy.GetData("a"));
    }

    [Fact]
    public void RenameKey_moves_only_a_present_key_to_a_different_name()
    {
        var data = new MevTypeBaseData();
        data.SetData("a", "1");
        data.renameKey("a", "a");
        data.renameKey("missing", "x");
        Assert.Equal("{\"a\":\"1\"}", data.DataToString());
        data.renameKey("a", "b");
        Assert.Equal("{\"b\":\"1\"}", data.DataToString());
    }

    [Fact]
    public void GetInt_of_an_absent_or_non_integer_value_raises_a_format_error()
    {
        var data = new MevTypeBaseData();
        data.SetData("x", "abc");
        // An absent key raises the error instead of reading as 0, so callers must know that it is
        // there.
        Assert.Throws<FormatException>(() => data.GetInt("missing"));
        Assert.Throws<FormatException>(() => data.GetBool("x"));
    }

    [Fact]
    public void Channel_tools_encode_every_byte_and_sign_over_the_values()
    {
        Assert.Equal("%0a", StringTool.UrlEncode("\n"));
        // Plain letters are escaped too: A is the byte 41, and 中 gives its three UTF-8 bytes in
        // lower-case hex.
        Assert.Equal("%41%e4%b8%ad", StringTool.UrlEncode("A中"));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", StringTool.MD5StringByString("abc"));

        var data = new MevTypeBaseData();
        data.SetData("a", "x");
        data.SetData("data_ins_key", "skipped");
        data.SetData("b", "y");
        data.freshSign();
        // The signed text is each value in entry order followed by a bar, without keys; the entry
        // data_ins_key is left out.
        Assert.Equal(StringTool.MD5StringByString("x|y|"), data.GetData("sign"));
    }
}
