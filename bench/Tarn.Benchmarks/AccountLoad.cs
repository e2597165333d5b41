using System.Diagnostics;
using System.Globalization;
using System.Text;
using KrelSDK;
using Tarn.DevServer;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace Tarn.Benchmarks;

/// <summary>
/// The local account server under parallel password logins (latency median and 99th percentile), and
/// the client's login round trip in frames. Latencies are wall-clock, so this runs by hand, not under
/// BenchmarkDotNet: `--account-load [logins] [rounds]`. The baseline, run right after each round of logins,
/// is the same number of password checks started at once on the thread pool with no server around them.
/// </summary>
public static class AccountLoad
{
    public static void Run(int logins, int rounds)
    {
        var root = Directory.CreateTempSubdirectory("tarn-bench-acct-").FullName;
        try
        {
            RunIn(root, logins, rounds).GetAwaiter().GetResult();
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, true);
        }
    }

    private static async Task RunIn(string root, int logins, int rounds)
    {
        var tree = Directory.CreateDirectory(Path.Combine(root, "tree")).FullName;
        await using var server = new DevServerHost { DataFolder = Path.Combine(root, "data") };
        await server.StartAsync(tree);
        var store = server.Accounts!;
        var phones = new string[logins];
        for (var i = 0; i < logins; i++)
        {
            phones[i] = "139" + i.ToString("D8", CultureInfo.InvariantCulture);
            store.SendCode(phones[i], "verify");
            store.LoginWithCode(phones[i], store.LastCode(phones[i]));
            store.SendCode(phones[i], "verify");
            store.ChangePassword("phone_number", phones[i], store.LastCode(phones[i]), "bench-pass");
        }

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = logins });
        var all = new List<double>();
        var bare = new List<double>();
        var ratios = new List<double>();
        var (salt, hash) = PasswordHasher.Hash("bench-pass");
        for (var round = 0; round < rounds + 1; round++)
        {
            var times = await Task.WhenAll(phones.Select(phone => Login(http, server.AccountsUrl, phone)));
            var sent = Stopwatch.GetTimestamp();
            var checks = await Task.WhenAll(phones.Select(_ => Task.Run(() => Check(salt, hash, sent))));
            // The first round warms connections and the JIT; it is not counted.
            if (round == 0)
                continue;
            all.AddRange(times);
            bare.AddRange(checks);
            Array.Sort(times);
            Array.Sort(checks);
            ratios.Add(times[times.Length / 2] / checks[checks.Length / 2]);
        }
        all.Sort();
        bare.Sort();
        ratios.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "server: {0} parallel password logins x {1} rounds: median {2:F1} ms, p99 {3:F1} ms, max {4:F1} ms ({5} cores)",
            logins, rounds, Percentile(all, 0.5), Percentile(all, 0.99), all[^1], Environment.ProcessorCount));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "baseline: {0} password checks at once on the thread pool: median {1:F1} ms, p99 {2:F1} ms; logins / checks, median of the per-round median ratios {3:F2}x (min {4:F2}x, max {5:F2}x)",
            logins, Percentile(bare, 0.5), Percentile(bare, 0.99), ratios[ratios.Count / 2], ratios[0], ratios[^1]));

        ClientRoundTrip(root, server.AccountsUrl, phones[0]);
    }

    /// <summary>Milliseconds from the moment all checks were started to the end of this one, waiting for a thread included.</summary>
    private static double Check(byte[] salt, byte[] hash, long sent)
    {
        if (!PasswordHasher.Verify("bench-pass", salt, hash))
            throw new InvalidOperationException("password check failed");
        return Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
    }

    private static async Task<double> Login(HttpClient http, string baseUrl, string phone)
    {
        var body = "{\"acctype\":\"phone_number\",\"accid\":\"" + phone + "\",\"password\":\"bench-pass\"}";
        var started = Stopwatch.GetTimestamp();
        using var reply = await http.PostAsync(baseUrl + "accounts", new StringContent(body, Encoding.UTF8, "application/json"));
        var text = await reply.Content.ReadAsStringAsync();
        var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (!text.Contains("\"token\"", StringComparison.Ordinal))
            throw new InvalidOperationException("login failed: " + text);
        return elapsed;
    }

    private static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    // Frames of 1/60 s of real time, as in the game at 60 frames per second; the frame clock
    // counts real time so the request's time-out means what it says.
    private static void ClientRoundTrip(string root, string accountsUrl, string phone)
    {
        Application.dataRoot = Path.Combine(root, "client");
        var host = new HeadlessHost(new RaylibGlyphRasteriser()) { FrameStep = 1f / 60 };
        var engine = Engine.Start(host);
        try
        {
            var core = KrelSDKAccountCore.Instance;
            core.SetUrlBase(accountsUrl);
            var frames = new List<int>();
            var wall = new List<double>();
            for (var i = 0; i < 50; i++)
            {
                var done = false;
                var login = new CommonCallback<ResponseAccountInfo>(null, CallbackType.LOGIN, core.CallbackLogin, (_, _) => done = true);
                var started = Stopwatch.GetTimestamp();
                core.RequestLogin(phone, "bench-pass", null, login, LoginMode.PASSWORD);
                var n = 0;
                var frameStart = Stopwatch.GetTimestamp();
                while (!done)
                {
                    // Waits out the rest of the frame, as a vsync'd game would; spinning keeps it to the frame.
                    while (Stopwatch.GetElapsedTime(frameStart).TotalSeconds < 1.0 / 60)
                        Thread.SpinWait(100);
                    frameStart = Stopwatch.GetTimestamp();
                    engine.Step();
                    n++;
                }
                wall.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                frames.Add(n);
                if (!core.IsLogin)
                    throw new InvalidOperationException("the client's login failed");
            }
            frames.Sort();
            wall.Sort();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "client: password login request to success handler, 50 times: median {0} frames ({1:F1} ms), max {2} frames",
                frames[frames.Count / 2], wall[wall.Count / 2], frames[^1]));
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
