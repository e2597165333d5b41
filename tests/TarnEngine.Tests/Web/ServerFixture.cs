using System.Text;
using Tarn.DevServer;

namespace TarnEngine.Tests.Web;

/// <summary>A development server over a small temporary patch tree, shared by one test class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public DevServerHost Server { get; } = new();
    public string Root { get; } = Directory.CreateTempSubdirectory("tarn-web-").FullName;
    public string Url { get; private set; } = "";

    /// <summary>4 MiB of a repeating pattern, so any cut or flipped byte shows.</summary>
    public static byte[] Big { get; } = Enumerable.Range(0, 4 << 20).Select(i => (byte)(i * 7)).ToArray();

    public async Task InitializeAsync()
    {
        await File.WriteAllTextAsync(Path.Combine(Root, "hello.txt"), "hello, world");
        await File.WriteAllBytesAsync(Path.Combine(Root, "big.bin"), Big);
        Directory.CreateDirectory(Path.Combine(Root, "sub"));
        await File.WriteAllTextAsync(Path.Combine(Root, "sub", "ten.txt"), "0123456789", Encoding.ASCII);
        await File.WriteAllTextAsync(Path.Combine(Path.GetDirectoryName(Root)!, "outside.txt"), "secret");
        Url = await Server.StartAsync(Root, 0);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Root, true);
    }
}
