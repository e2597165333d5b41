/*
 * Fixes how the parser turns a transport outcome and a body into a result code, server texts and a
 * translated message. CommonParseResponse does the whole mapping, and the other tests take its
 * pieces one at a time: reading a member as text, checking a login reply and translating a server
 * code. The cases cover empty, malformed and oddly typed input, none of which may throw.
 */
using System.Text.Json;
using KrelSDK;

namespace Tarn.Client.Tests.Account;

/// <summary>How every reply becomes a result code and a record.</summary>
public sealed class ReplyMappingTests
{
    /// <summary>
    /// The columns are transport outcome and body, then the expected result code, server code,
    /// message and translation. An empty or null body gives ERROR_UNKNOWN, but one that is no JSON
    /// object still counts as COMMON_SUCC, so success does not prove that the record was filled.
    /// With any outcome other than SUCC the body is ignored, even when it holds an error.
    /// </summary>
    public static TheoryData<ResponseCode, string?, KrelErrorCode, string, string, string> Replies => new()
    {
        { ResponseCode.SUCC, "", KrelErrorCode.ERROR_UNKNOWN, "", "", "未知错误" },
        { ResponseCode.SUCC, null, KrelErrorCode.ERROR_UNKNOWN, "", "", "未知错误" },
        { ResponseCode.SUCC, """{"error":"oops"}""", KrelErrorCode.ERROR_COMMON_FAIL, "unkown error code", "unkown error msg", "unkown error msg" },
        { ResponseCode.SUCC, """{"error":{"code":1002,"message":"x"}}""", KrelErrorCode.ERROR_COMMON_FAIL, "1002", "x", "超过次数限制" },
        { ResponseCode.SUCC, """{"error":{"code":"777","message":""}}""", KrelErrorCode.ERROR_COMMON_FAIL, "777", "unkown error msg", "unkown error msg" },
        { ResponseCode.SUCC, """{"error":{"code":"777","message":"boom"}}""", KrelErrorCode.ERROR_COMMON_FAIL, "777", "boom", "boom" },
        { ResponseCode.SUCC, """{"error":{"code":"454"}}""", KrelErrorCode.ERROR_COMMON_FAIL, "454", "unkown error msg", "登录信息已过期，请重新登录" },
        { ResponseCode.SUCC, "<html>", KrelErrorCode.COMMON_SUCC, "", "", "未知错误" },
        { ResponseCode.SUCC, "[1]", KrelErrorCode.COMMON_SUCC, "", "", "未知错误" },
        { ResponseCode.FAIL, """{"error":{"code":"1"}}""", KrelErrorCode.ERROR_COMMON_CONNECTION_FAILED, "", "", "未知错误" },
        { ResponseCode.TIME_OUT, null, KrelErrorCode.ERROR_COMMON_CONNECTION_TIME_OUT, "", "", "未知错误" },
        { ResponseCode.ABORT, null, KrelErrorCode.ERROR_COMMON_CONNECTION_FAILED, "", "", "未知错误" },
        { ResponseCode.UNKNOWN, null, KrelErrorCode.ERROR_COMMON_CONNECTION_FAILED, "", "", "未知错误" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_maps_to_a_code_and_texts(ResponseCode http, string? body, KrelErrorCode code, string serverCode, string message, string translated)
    {
        // For code 1002 with message "x" the record keeps "1002" and "x", and the translation
        // comes from the code. Code "777" has no translation, so "boom" is used as it is.
        KrelSDKAccountCore.CommonParseResponse<ResponseAccountInfo>(http, body, out var result, out var info);
        // The record is read without a null check, because failures must deliver one too.
        Assert.Equal((code, serverCode, message, translated), (result, info.serviceErrorCode, info.serviceMsg, info.serviceErrorCodeTranslated));
    }

    /// <summary>
    /// Fractions round to the nearest whole number and halves to the even one: 2.5 gives "2", 3.5
    /// gives "4". Booleans read as "1" or "0" and null as "0". 4294967296 does not fit in 32 bits
    /// and gives null, as objects and arrays do.
    /// </summary>
    [Theory]
    [InlineData("\"text\"", "text")]
    [InlineData("12", "12")]
    [InlineData("2.5", "2")]
    [InlineData("3.5", "4")]
    [InlineData("-2.5", "-2")]
    [InlineData("true", "1")]
    [InlineData("false", "0")]
    [InlineData("null", "0")]
    [InlineData("{}", null)]
    [InlineData("[]", null)]
    [InlineData("4294967296", null)]
    public void Member_values_read_as_text(string json, string? expected)
    {
        using var document = JsonDocument.Parse("{\"k\":" + json + "}");
        Assert.Equal(expected, JsonHelper.TryGetString(document.RootElement, "k"));
        Assert.Null(JsonHelper.TryGetString(document.RootElement, "absent"));
        // A missing element is treated like a missing member, so callers can pass on a null
        // without checking.
        Assert.Null(JsonHelper.TryGetString(null, "k"));
    }

    /// <summary>
    /// A null or empty member fails the reply, although TryGetString reads a JSON null as "0". The
    /// number 5 is accepted as an id, and unknown members are ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"openid":"o","accid":"a","token":"t","acctype":"phone_number","extra":1}""", true)]
    [InlineData("""{"openid":"o","accid":"a","token":"t"}""", false)]
    [InlineData("""{"openid":null,"accid":"a","token":"t","acctype":"device_id"}""", false)]
    [InlineData("""{"openid":"o","accid":"","token":"t","acctype":"device_id"}""", false)]
    [InlineData("""{"openid":5,"accid":"a","token":"t","acctype":"device_id"}""", true)]
    [InlineData("not json", false)]
    public void A_login_reply_needs_all_four_members(string body, bool ok) =>
        Assert.Equal(ok, JsonHelper.parseLoginResp(body, out _, out _, out _, out _));

    [Fact]
    public void Translation_falls_back_to_the_message_then_to_unknown()
    {
        Assert.Null(KrelSDKAccountCore.TranslateServiceErrorCode(null, null));
        Assert.Equal("m", KrelSDKAccountCore.TranslateServiceErrorCode(null, "m"));
        // A known code wins over the server's message, which is used only when the code says
        // nothing.
        Assert.Equal("非法参数", KrelSDKAccountCore.TranslateServiceErrorCode("100", "m"));
        Assert.Equal("需要重新生成回执", KrelSDKAccountCore.TranslateServiceErrorCode("2002", ""));
        // An unknown code with an empty message gives the general text, whereas null for both, as
        // in the first check, gives null.
        Assert.Equal("未知错误", KrelSDKAccountCore.TranslateServiceErrorCode("9", ""));
    }
}
