/*
 * Checks the static HTTP helpers that take script functions, along with the query strings and
 * image paths they build. A function from ScriptCalls.Recorder turns a call into one line of tag,
 * code and further arguments in _lua.Calls, with nil for a missing value. Requests go to the
 * scripted server and advance as the engine is stepped, so a test steps until the expected number
 * of lines is there and then compares them.
 */
using KrelSDK;
using TarnEngine.Web;
using TarnEngine;

namespace Tarn.Client.Tests.Net;

public sealed class HttpUtilsTests : IClassFixture<NetServer>, IDisposable
{
    private readonly NetServer _fx;
    private readonly NetEngine _engine = new(0.002f);
    private readonly TarnEngine.Web.WebTransportScope _serving;
    private readonly ScriptCalls _lua = new();

    public HttpUtilsTests(NetServer fixture)
    {
        _fx = fixture;
        _serving = fixture.Serve();
        _fx.Server.Faults.Clear();
        _fx.Server.Requests.Clear();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _serving.Dispose();
        _engine.Dispose();
    }

    public static TheoryData<string, string> Queries => new()
    {
        { "", "" },
        { "a=x y¦n=#5", "?a=x+y" },
        { "n=#5", "?" },
        { "a/b=a/b", "?a%2fb=a%2fb" },
        { "k=é", "?k=%c3%a9" },
        { "q=@&;:<>=?\"'\\!#%+$,{}|^[]`~*()", "?q=%40%26%3b%3a%3c%3e%3d%3f%22%27%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60~*()" },
        { "t=a\tb¦u=z", "?t=a%09b&u=z" },
    };

    /// <summary>
    /// Values that are not text are left out, but the question mark stays, so n=#5 alone gives "?".
    /// Keys and values are both escaped, as lower-case hex of the UTF-8 bytes (é is %c3%a9), with +
    /// for a space.
    /// </summary>
    [Theory]
    [MemberData(nameof(Queries))]
    public void A_query_string_form_escapes_text_entries_in_order(string entries, string expected)
    {
        // "name=value" pairs split by '¦'; a value starting with '#' is a number.
        var map = entries.Length == 0 ? [] : entries.Split('¦').Select(e =>
        {
            // Splitting at the first = keeps the later one in the punctuation row as part of the
            // value.
            var at = e.IndexOf('=', StringComparison.Ordinal);
            var value = e[(at + 1)..];
            return new KeyValuePair<string, object?>(e[..at], value.StartsWith('#') ? int.Parse(value[1..], System.Globalization.CultureInfo.InvariantCulture) : value);
        }).ToList();
        Assert.Equal(expected, HttpUtils.ToQueryString(map));
        Assert.Equal("", HttpUtils.ToQueryString(null));
    }

    /// <summary>
    /// A null or empty part adds neither text nor a slash, so no doubled or trailing separator
    /// appears.
    /// </summary>
    [Fact]
    public void Image_file_paths_lie_in_the_temporary_cache_folder()
    {
        var cache = Application.temporaryCachePath;
        Assert.Equal(cache, HttpUtils.GetImageFilePath("", ""));
        Assert.Equal(cache + "/img", HttpUtils.GetImageFilePath("img", null));
        Assert.Equal(cache + "/img/x.jpg", HttpUtils.GetImageFilePath("img", "x.jpg"));
        Assert.Equal(cache + "/x.jpg", HttpUtils.GetImageFilePath(null, "x.jpg"));
    }

    /// <summary>
    /// SUCC reaches the script as 0 and FAIL as 1. The order of the two lines is fixed because the
    /// failed post pauses before it replies. The put has no function to call, so the server's count
    /// is what shows that it was sent.
    /// </summary>
    [Fact]
    public void Script_functions_receive_the_code_as_a_number_and_the_text()
    {
        HttpUtils.Get(_fx.Url + "/hello.txt", _lua.Recorder("get"));
        _fx.Server.Faults.Add(new ScriptedReply("/echo/bad") { StatusCode = 500 });
        HttpUtils.Post(_fx.Url + "/echo/bad", "{}", _lua.Recorder("post"));
        HttpUtils.Put(_fx.Url + "/echo/put", "{\"v\":1}", null);
        _engine.StepUntil(() => _lua.Calls.Length == 2 && _fx.Count("/echo/put") == 1);
        Assert.Equal(["get 0 héllo nil", "post 1 HTTP/1.1 500 Internal Server Error nil"], _lua.Calls);
    }

    [Fact]
    public void A_script_picture_download_hands_over_the_texture()
    {
        HttpUtils.GetTextureFromServer(_fx.Url + "/pic.png", _lua.Recorder("pic"), 1, 5f);
        HttpUtils.GetTextureFromServer(_fx.Url + "/bad.png", _lua.Recorder("bad"), 1, 5f);
        _engine.StepUntil(() => _lua.Calls.Length == 2);
        // The lines are sorted so that the finishing order does not matter. The first ends in a
        // space because its error text is an empty string, not nil.
        Assert.Equal(["bad 1 nil ", "pic 0 texture nil"], _lua.Calls.Order());
    }

    /// <summary>
    /// The first reply is cut after 1000 of 65536 bytes and must leave the old text in place. The
    /// final folder listing shows that no partial file stays behind next to the target.
    /// </summary>
    [Fact]
    public void A_file_download_replaces_the_file_only_on_success()
    {
        var target = Path.Combine(Application.persistentDataPath, "dl", "64k.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");
        _fx.Server.Faults.Add(new ScriptedReply("/64k.bin") { TruncateAfter = 1000, Times = 1 });
        HttpUtils.GetToFile(_fx.Url + "/64k.bin", _lua.Recorder("cut"), target);
        _engine.StepUntil(() => _lua.Calls.Length == 1);
        Assert.Equal("old", File.ReadAllText(target));

        HttpUtils.GetToFile(_fx.Url + "/64k.bin", _lua.Recorder("whole"), target);
        _engine.StepUntil(() => _lua.Calls.Length == 2);
        Assert.Equal(["cut 1 nil nil", "whole 0 nil nil"], _lua.Calls);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_fx.Root, "64k.bin")), File.ReadAllBytes(target));
        Assert.Equal(["64k.bin"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// The row with {root}/.. begins with the data folder's path and still leaves it, so comparing
    /// raw prefixes would let it through. Both calls answer before a frame is stepped.
    /// </summary>
    [Theory]
    [InlineData("/etc/tarn-outside.bin")]
    [InlineData("{root}/../outside.bin")]
    [InlineData("relative.bin")]
    [InlineData("")]
    public void Files_outside_the_data_folders_are_neither_written_nor_sent(string path)
    {
        path = path.Replace("{root}", Application.persistentDataPath, StringComparison.Ordinal);
        HttpUtils.GetToFile(_fx.Url + "/64k.bin", _lua.Recorder("get"), path);
        // The empty row posts an absolute path outside the data folders instead, so that the post
        // is tested on a named file.
        HttpUtils.PostFile(_fx.Url + "/echo/up", path.Length == 0 ? "/etc/hostname" : path, "f", "{}", _lua.Recorder("post"), 1);
        Assert.Equal(["get 1 nil nil", "post 1 file not exist nil"], _lua.Calls);
        Assert.Empty(_fx.Server.Requests);
        Assert.False(path.Length > 0 && File.Exists(path));
    }

    /// <summary>
    /// The members of the info object become form fields in their order, ahead of the file. The
    /// JSON true arrives as True, the way .NET writes a bool.
    /// </summary>
    [Fact]
    public void A_file_post_sends_the_info_members_and_the_file_as_multipart()
    {
        var file = Path.Combine(Application.temporaryCachePath, "shot.png");
        Directory.CreateDirectory(Application.temporaryCachePath);
        File.WriteAllBytes(file, NetServer.Png);
        HttpUtils.PostFile(_fx.Url + "/echo/up", file, "img", "{\"uid\":\"u1\",\"n\":42,\"ok\":true}", _lua.Recorder("up"), 1);
        _engine.StepUntil(() => _lua.Calls.Length == 1);
        var reply = _lua.Calls[0];
        Assert.StartsWith("up 0 POST /echo/up\nContent-Type: multipart/form-data; boundary=", reply, StringComparison.Ordinal);
        Assert.DoesNotContain("boundary=\"", reply, StringComparison.Ordinal);
        Assert.Contains("field uid=u1\nfield n=42\nfield ok=True\n", reply, StringComparison.Ordinal);
        Assert.Contains("file img shot.png image/png " + Convert.ToHexString(NetServer.Png) + "\n", reply, StringComparison.Ordinal);
    }

    /// <summary>
    /// The file exists inside a data folder, so it is the info text that stops the post. The script
    /// function is not called either, so a script gets no sign of the refusal.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    public void A_file_post_without_an_info_object_does_nothing(string? info)
    {
        var file = Path.Combine(Application.persistentDataPath, "a.bin");
        File.WriteAllBytes(file, [1]);
        HttpUtils.PostFile(_fx.Url + "/echo/up", file, "f", info, _lua.Recorder("up"), 1);
        _engine.Step(200);
        Assert.Empty(_lua.Calls);
        Assert.Empty(_fx.Server.Requests);
    }
}
