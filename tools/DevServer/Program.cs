/*
 * Runs the development server as a console program. It reads the options and parses the fault
 * rules before anything starts, so a bad argument exits with 2 without opening a port. Then it
 * starts a DevServerHost, prints its URLs and waits on one task that Ctrl+C, SIGTERM or process
 * exit completes. Returning after that disposes the host, which stops the server.
 */
using System.Globalization;
using Tarn.DevServer;

const string Usage = "usage: DevServer --root DIR [--port N] [--data DIR] [--account-test] [--fault RULE]... [--rules FILE]...\n"
    + "  --port N      port 0 picks a free one; default 8642\n"
    + "  --data DIR    folder of the account database (created on first start)\n"
    + "  --account-test  switch on the test-only account endpoints\n"
    + "  --fault RULE  misbehave on purpose (repeatable; rules apply in the order given)\n"
    + "  --rules FILE  read fault rules from a file\n"
    + "  --help        show this text\n\n" + FaultRuleText.Syntax;
string? root = null;
string? data = null;
var accountTest = false;
var port = 8642;
var faults = new List<FaultRule>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--help" or "-h":
            Console.WriteLine(Usage);
            return 0;
        // An option that lacks its value fails its guard and ends in the default case, which
        // prints the usage.
        case "--fault" when i + 1 < args.Length:
        case "--rules" when i + 1 < args.Length:
            try
            {
                if (args[i] == "--fault")
                    faults.Add(FaultRuleText.Parse(args[++i]));
                else
                    faults.AddRange(FaultRuleText.ReadFile(args[++i]));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                await Console.Error.WriteLineAsync("DevServer: " + e.Message);
                return 2;
            }
            break;
        case "--data" when i + 1 < args.Length:
            data = args[++i];
            break;
        case "--account-test":
            accountTest = true;
            break;
        case "--root" when i + 1 < args.Length:
            root = args[++i];
            break;
        // The guard only looks ahead, so the body must step over the value itself; "65536" or
        // "abc" falls through to the usage text.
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

await using var server = new DevServerHost { DataFolder = data, AccountTestEndpoints = accountTest, Log = Console.WriteLine };
// Added in command-line order, with the lines of a rules file in its option's place, because the
// first matching rule wins.
foreach (var fault in faults)
    server.Faults.Add(fault);
var url = await server.StartAsync(root, port);
// With port 0 this shows which port was picked.
Console.WriteLine(url);
Console.WriteLine("account server " + server.AccountsUrl);
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps the runtime from ending the process at once, so that the code after the wait can still
    // run. TrySetResult allows several signals, where SetResult would throw on the second.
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
