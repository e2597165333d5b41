using System.Diagnostics;
using System.Globalization;

namespace Tarn.Launcher.Tests;

/// <summary>
/// Plays the built demo as a user would: the game runs in its own virtual X server and is driven by real
/// pointer and key events through the X server (xdotool), each step checked by the line the demo logs and,
/// for the windows, by a change in a screenshot region. The deadlines only end a hung run.
/// </summary>
public sealed class DemoEndToEndTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly TimeSpan StepDeadline = TimeSpan.FromSeconds(90);

    // The menu bar's entries, left to right, and where a window showcase draws its panel (screen pixels).
    private static readonly string[] Menu = ["Window", "Widgets", "Controls", "Hero", "Dice", "Puzzle", "Cutscene", "Account", "Help", "Tools", "Render", "Places"];

    private static (int x, int y) MenuEntry(string name)
    {
        var i = Array.IndexOf(Menu, name);
        // Reference 1920x1080 scaled to the window: the bar starts 12 + 10 in, entries 112 wide every 120, 40 up.
        return ((22 + i * 120 + 56) * Width / 1920, Height - 40 * Height / 1080);
    }

    // A showcase window's panel is centred: its middle shows whether it is open.
    private static readonly (int x, int y, int w, int h) Centre = (Width / 2 - 120, Height / 2 - 100, 240, 120);

    [Fact]
    public void A_player_opens_every_showcase_from_the_menu_plays_the_games_and_presses_every_key()
    {
        var root = RepoRoot();
        var launcher = Path.Combine(root, "src", "Launcher", "bin", BuildConfiguration(), "net10.0", "tarn.dll");
        Assert.True(File.Exists(launcher), $"the built launcher is missing: {launcher}");
        using var run = DemoRun.Start(launcher, Width, Height);

        run.WaitForLog("Demo menu: ready");
        run.WaitForLog("Demo camera: following the demo character");
        run.WaitForLog("Entity demo: the traveller is ready");

        // The account goes last: offline, its login dialog may arrive after the showcase has reported the failure.
        foreach (var name in Menu.Where(n => n != "Account").Append("Account"))
        {
            var before = run.RegionMean(Centre);
            run.Click(MenuEntry(name));
            run.WaitForLog($"Demo menu: {name} opened");
            switch (name)
            {
                case "Cutscene":
                    run.WaitForLog("Demo games: Cutscene playing");
                    run.Key("Escape");
                    run.WaitForLog("Demo games: Cutscene finished");
                    continue;
                case "Places":
                    break;
                default:
                    run.WaitForRegionChange(Centre, before);
                    break;
            }

            // What the open window shows: the next showcase is judged only once this one has gone from the screen.
            var open = run.RegionMean(Centre);

            if (name == "Dice")
            {
                // The dice window's buttons: Roll left of the centre, Close right of it, 90 reference pixels down.
                run.Click((Width / 2 - 85 * Width / 1920, Height / 2 + 90 * Height / 1080));
                run.WaitForLog("Demo games: Rolled ");
                run.Click((Width / 2 + 85 * Width / 1920, Height / 2 + 90 * Height / 1080));
                run.WaitForLog("Demo menu: Dice closed");
                run.WaitForRegionChange(Centre, open);
                continue;
            }

            if (name == "Account")
            {
                // Log in opens the account dialog over the showcase (it is modal); its close button at the
                // dialog's top right cancels the login, which the showcase reports.
                var dialog = (Width / 2 - 60, Height / 2 - 20, 120, 40);
                var beforeDialog = run.RegionMean(dialog);
                run.Click((507, 300));
                // Offline the first request may fail before any dialog: the showcase then says so instead.
                if (!run.WaitForRegionChangeOrLog(dialog, beforeDialog, "Account: The account server did not answer"))
                {
                    run.Click((873, 206));
                    run.WaitForLog("Account: Event ");
                }
            }

            if (name == "Puzzle")
            {
                // Check, second of the four buttons along the panel's foot.
                run.Click((Width / 2 - 115 * Width / 1920, Height / 2 + 200 * Height / 1080));
                run.WaitForLog("Demo games: Not yet: ");
            }

            run.Key("Escape");
            run.WaitForLog($"Demo menu: {name} closed");
            if (name != "Places")
                run.WaitForRegionChange(Centre, open);
        }

        // A second click on the open entry closes it, as Esc does.
        run.Click(MenuEntry("Tools"));
        run.WaitForLog("Demo menu: Tools opened");
        run.Click(MenuEntry("Tools"));
        run.WaitForLog("Demo menu: Tools closed");

        (string key, string line)[] keys =
        [
            ("F3", "Demo tools: frame-rate counter shown"),
            ("F4", "Demo tools: recording the frame rate"),
            ("F4", "Demo tools: frame-rate report and call-count profile written"),
            ("T", "Demo camera: spline track"),
            ("Y", "Demo camera: camera clip"),
            ("N", "Demo render: Day-night cycle at 12 times"),
            ("W", "Demo weather: "),
            ("G", "Entity demo: the battle grid "),
            ("K", "World tour: the camera follows the wanderer"),
            ("K", "World tour: back to the demo character"),
        ];
        foreach (var (key, line) in keys)
        {
            run.Key(key);
            run.WaitForLog(line);
        }

        // The log board has no log line of its own: its panel darkens the left of the window.
        var board = (40, 150, 400, 200);
        var beforeBoard = run.RegionMean(board);
        run.Key("F2");
        run.WaitForRegionChange(board, beforeBoard);

        Assert.False(run.Exited, "the game ended during the run:\n" + run.Log);
        var exceptions = run.Log.Split('\n').Where(l => l.StartsWith("[Exception]", StringComparison.Ordinal)).ToList();
        Assert.True(exceptions.Count == 0, string.Join("\n", exceptions));
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Tarn.slnx above " + AppContext.BaseDirectory);
    }

    private static string BuildConfiguration() =>
        AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";

    /// <summary>One run of the game in its own X server, with its output collected.</summary>
    private sealed class DemoRun : IDisposable
    {
        private readonly Process _xvfb;
        private readonly Process _game;
        private readonly string _display;
        private readonly string _dir;
        private readonly System.Text.StringBuilder _log = new();
        private readonly Lock _gate = new();
        // Set by each line the game writes: a wait for a line wakes on it, a screen poll waits on it a while.
        private readonly ManualResetEventSlim _wrote = new(false);
        private int _shots;

        private DemoRun(Process xvfb, string display, Process game, string dir)
        {
            _xvfb = xvfb;
            _display = display;
            _game = game;
            _dir = dir;
        }

        public bool Exited => _game.HasExited;

        public string Log
        {
            get
            {
                lock (_gate)
                    return _log.ToString();
            }
        }

        public static DemoRun Start(string launcher, int width, int height)
        {
            var dir = Directory.CreateTempSubdirectory("tarn-e2e-").FullName;
            var xvfb = new Process
            {
                StartInfo = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                },
            };
            xvfb.Start();
            xvfb.BeginErrorReadLine();
            var number = xvfb.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not start");
            var display = ":" + number!.Trim();

            var info = new ProcessStartInfo("dotnet", [launcher, "--offline", "--yes", "--size", $"{width}x{height}"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = dir,
            };
            info.Environment["DISPLAY"] = display;
            info.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
            // No session bus: notifications and the keyring take their stand-ins.
            info.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Path.Combine(dir, "no-bus");
            // The help page goes to a browser that only records the address.
            info.Environment["BROWSER"] = "true";
            var preload = Environment.GetEnvironmentVariable("TARN_LUAJIT_PRELOAD");
            if (!string.IsNullOrEmpty(preload))
                info.Environment["LD_PRELOAD"] = preload;
            var game = new Process { StartInfo = info };
            var run = new DemoRun(xvfb, display, game, dir);
            game.OutputDataReceived += (_, e) => run.Append(e.Data);
            game.ErrorDataReceived += (_, e) => run.Append(e.Data);
            game.Start();
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            return run;
        }

        private void Append(string? line)
        {
            if (line is null)
                return;
            lock (_gate)
                _log.Append(line).Append('\n');
            _wrote.Set();
        }

        private int _seen;

        /// <summary>Waits for a log line containing <paramref name="text"/> after the last one waited for.</summary>
        public void WaitForLog(string text)
        {
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                var log = Log;
                var at = log.IndexOf(text, _seen, StringComparison.Ordinal);
                if (at >= 0)
                {
                    _seen = at + text.Length;
                    return;
                }

                if (_game.HasExited || deadline.Elapsed > StepDeadline)
                    Assert.Fail($"no log line '{text}' (game exited: {_game.HasExited}); log since the last step:\n{log[_seen..]}");
                _wrote.Wait(200);
                _wrote.Reset();
            }
        }

        public void Click((int x, int y) at)
        {
            // Held until the pressed button shows its pressed tint, so that a frame has seen the press however
            // slowly the virtual screen draws; a press that shows nothing is released after a while.
            var spot = (at.x - 6, at.y - 4, 12, 8);
            Xdo("mousemove", at.x.ToString(CultureInfo.InvariantCulture), at.y.ToString(CultureInfo.InvariantCulture));
            var before = RegionMean(spot);
            Xdo("mousedown", "1");
            var held = Stopwatch.StartNew();
            while (Math.Abs(RegionMean(spot) - before) < 0.01 && held.Elapsed < TimeSpan.FromSeconds(5) && !_game.HasExited)
            {
                _wrote.Wait(50);
                _wrote.Reset();
            }

            Xdo("mouseup", "1");
        }

        public void Key(string key)
        {
            // Keys go to the window under the pointer (no window manager gives focus).
            Xdo("mousemove", (Width / 2).ToString(CultureInfo.InvariantCulture), "200");
            Xdo("keydown", key, "sleep", "0.4", "keyup", key);
        }

        public double RegionMean((int x, int y, int w, int h) r)
        {
            var shot = Path.Combine(_dir, $"shot{++_shots}.png");
            Tool("import", ["-display", _display, "-window", "root", shot]);
            var mean = Tool("convert", [shot, "-crop", $"{r.w}x{r.h}+{r.x}+{r.y}", "+repage", "-format", "%[fx:mean]", "info:"]);
            return double.Parse(mean, CultureInfo.InvariantCulture);
        }

        /// <summary>Waits for the region to change or for a log line; true when the line came.</summary>
        public bool WaitForRegionChangeOrLog((int x, int y, int w, int h) r, double before, string text)
        {
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                if (Log.IndexOf(text, _seen, StringComparison.Ordinal) >= 0)
                {
                    WaitForLog(text);
                    return true;
                }

                if (Math.Abs(RegionMean(r) - before) >= 0.02)
                    return false;
                if (_game.HasExited || deadline.Elapsed > StepDeadline)
                    Assert.Fail($"neither the screen region {r} changed nor '{text}' was logged");
                _wrote.Wait(100);
                _wrote.Reset();
            }
        }

        /// <summary>Waits until the region's mean brightness differs from <paramref name="before"/>.</summary>
        public void WaitForRegionChange((int x, int y, int w, int h) r, double before)
        {
            var deadline = Stopwatch.StartNew();
            while (Math.Abs(RegionMean(r) - before) < 0.02)
            {
                if (_game.HasExited || deadline.Elapsed > StepDeadline)
                    Assert.Fail($"the screen region {r} did not change; log:\n{Log[Math.Max(0, Log.Length - 3000)..]}");
                _wrote.Wait(100);
                _wrote.Reset();
            }
        }

        private void Xdo(params string[] args) => Tool("xdotool", args);

        private string Tool(string file, string[] args)
        {
            var info = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.Environment["DISPLAY"] = _display;
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEnd();
            var error = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(StepDeadline))
                p.Kill();
            Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {error}");
            return output.Trim();
        }

        public void Dispose()
        {
            foreach (var p in new[] { _game, _xvfb })
            {
                try
                {
                    if (!p.HasExited)
                    {
                        p.Kill(entireProcessTree: true);
                        p.WaitForExit(10_000);
                    }
                }
                catch (InvalidOperationException)
                {
                    // Never started.
                }

                p.Dispose();
            }

            _wrote.Dispose();
            try
            {
                Directory.Delete(_dir, recursive: true);
            }
            catch (IOException)
            {
                // A file still held by an exiting process: the temporary folder is left behind.
            }
        }
    }
}
