using TarnEngine;
using TarnEngine.Web;

namespace Tarn.Client.Tests.Net;

/// <summary>
/// A few small files and the echo answer on the in-process transport, shared by one test class; files
/// written to <see cref="Root"/> are served as they are when asked for.
/// </summary>
public sealed class NetServer : IDisposable
{
    public NetServer()
    {
        File.WriteAllText(Path.Combine(Root, "hello.txt"), "héllo");
        File.WriteAllBytes(Path.Combine(Root, "pic.png"), Png);
        File.WriteAllBytes(Path.Combine(Root, "bad.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4, 5]);
        File.WriteAllBytes(Path.Combine(Root, "64k.bin"), Enumerable.Range(0, 64 << 10).Select(i => (byte)i).ToArray());
        Server.Transport.ServeFolder(Root);
        Server.Transport.ServeAnswer("/echo/", EchoAnswer.Answer);
    }

    public ScriptedServer Server { get; } = new(0.002);
    public string Root { get; } = Directory.CreateTempSubdirectory("tarn-net-").FullName;
    public string Url => Server.BaseUrl;

    /// <summary>A 3x2 PNG with distinct pixels.</summary>
    public static byte[] Png { get; } = MakePng();

    public void Dispose()
    {
        Server.Dispose();
        Directory.Delete(Root, true);
    }

    public int Count(string path) => Server.Transport.Count(path);

    /// <summary>
    /// Sends the calling flow's web requests to this server until the scope ends. The fixture is made
    /// on a flow of its own, so each test binds the server to the engine it started.
    /// </summary>
    public WebTransportScope Serve() => WebTransport.Use(Server.Transport);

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
