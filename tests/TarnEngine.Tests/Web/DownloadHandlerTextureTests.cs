/*
 * Downloads a 40 by 3 PNG through the scripted transport to check the size caps of
 * DownloadHandlerTexture, and checks which addresses GetTexture accepts. The constructor registers
 * the picture before any request is sent.
 */
using TarnEngine.Tests.Kernel;
using TarnEngine.Web;

namespace TarnEngine.Tests.Web;

public sealed class DownloadHandlerTextureTests : IDisposable
{
    private readonly ScriptedWeb _web = new();

    public DownloadHandlerTextureTests() => _web.Transport.Serve("/wide.png", new Texture2D(40, 3).EncodeToPNG());

    public void Dispose() => _web.Dispose();

    /// <summary>
    /// Columns are the byte cap, the side cap and whether a texture is expected. The longer side is
    /// 40, so 64 admits it and 39 is one too small; 20 bytes is less than any PNG file needs.
    /// </summary>
    public static TheoryData<int, int, bool> Caps => new()
    {
        { 1 << 20, 64, true },
        { 1 << 20, 39, false },
        { 20, 64, false },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void Pictures_over_the_byte_or_side_cap_give_no_texture(int maxBytes, int maxSide, bool taken)
    {
        var handler = new DownloadHandlerTexture(maxBytes, maxSide);
        using var request = new WebRequest(_web.Url + "/wide.png", WebRequest.kHttpVerbGET, handler);
        request.SendWebRequest();
        _web.Finish(request);
        // A rejected picture still completes the handler; only the texture and the result tell the
        // cases apart.
        Assert.True(handler.isDone);
        Assert.Equal(taken, handler.texture != null);
        Assert.Equal(taken ? WebRequestResult.Success : WebRequestResult.DataProcessingError, request.result);
        if (taken)
            Assert.Equal((40, 3), (handler.texture!.width, handler.texture.height));
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/x.png")]
    [InlineData("not a url")]
    public void Only_web_addresses_are_taken(string url) =>
        Assert.Throws<ArgumentException>(() => DownloadHandlerTexture.GetTexture(url));
}
