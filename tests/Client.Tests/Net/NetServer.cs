using Tarn.DevServer;
using TarnEngine;

namespace Tarn.Client.Tests.Net;

/// <summary>A development server over a few small files, shared by one test class.</summary>
public sealed class NetServer : IAsyncLifetime
{
    public DevServerHost Server { get; } = new();
    public string Root { get; } = Directory.CreateTempSubdirectory("tarn-net-").FullName;
    public string Url { get; private set; } = "";

    /// <summary>A 3x2 PNG with distinct pixels.</summary>
    public static byte[] Png { get; } = MakePng();

    public async Task InitializeAsync()
    {
        await File.WriteAllTextAsync(Path.Combine(Root, "hello.txt"), "héllo");
        await File.WriteAllBytesAsync(Path.Combine(Root, "pic.png"), Png);
        await File.WriteAllBytesAsync(Path.Combine(Root, "bad.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4, 5]);
        await File.WriteAllBytesAsync(Path.Combine(Root, "64k.bin"), Enumerable.Range(0, 64 << 10).Select(i => (byte)i).ToArray());
        Url = await Server.StartAsync(Root, 0);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Root, true);
    }

    public int Count(string path) => Server.Requests.Count(p => p == path);

    private static byte[] MakePng()
    {
        var texture = new Texture2D(3, 2);
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 2; y++)
                texture.SetPixel(x, y, new Color(x / 2f, y, 0.5f, 1f));
        }
        return texture.EncodeToPNG();
    }
}
