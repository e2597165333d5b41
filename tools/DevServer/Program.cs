using System.Globalization;
using Tarn.DevServer;

const string Usage = "usage: DevServer --root DIR [--port N]   (port 0 picks a free one; default 8642)";
string? root = null;
var port = 8642;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--root" when i + 1 < args.Length:
            root = args[++i];
            break;
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535:
            port = p;
            i++;
            break;
        default:
            await Console.Error.WriteLineAsync(Usage);
            return 2;
    }
}
if (root is null)
{
    await Console.Error.WriteLineAsync(Usage);
    return 2;
}

await using var server = new DevServerHost();
var url = await server.StartAsync(root, port);
Console.WriteLine(url);
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.TrySetResult();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
// A script that started the server in the background stops it with SIGTERM (SIGINT is ignored there).
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.TrySetResult();
});
await stop.Task;
return 0;
