using TarnEngine.Web;

namespace TarnEngine.Tests.Web;

public sealed class DownloadHandlerTextureTests : IClassFixture<ServerFixture>, IAsyncLifetime
{
    private readonly ServerFixture _fx;

    public DownloadHandlerTextureTests(ServerFixture fixture)
    {
        _fx = fixture;
        _fx.Server.Faults.Clear();
    }

    public async Task InitializeAsync()
    {
        var picture = new Texture2D(40, 3);
        await File.WriteAllBytesAsync(Path.Combine(_fx.Root, "wide.png"), picture.EncodeToPNG());
    }

    public Task DisposeAsync() => Task.CompletedTask;

    public static TheoryData<int, int, bool> Caps => new()
    {
        { 1 << 20, 64, true },
        { 1 << 20, 39, false },
        { 20, 64, false },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public async Task Pictures_over_the_byte_or_side_cap_give_no_texture(int maxBytes, int maxSide, bool taken)
    {
        var handler = new DownloadHandlerTexture(maxBytes, maxSide);
        using var request = new WebRequest(_fx.Url + "/wide.png", WebRequest.kHttpVerbGET, handler);
        request.SendWebRequest();
        await request.Finish();
        await Transfers.Until(() => handler.isDone);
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
