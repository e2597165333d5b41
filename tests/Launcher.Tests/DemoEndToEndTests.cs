using System.Diagnostics;
using System.Globalization;
using Tarn.DevServer;

namespace Tarn.Launcher.Tests;

/// <summary>
/// Plays the built demo as a user would: the game runs in its own virtual X server and is driven by real
/// pointer and key events through the X server (xdotool), each step checked by the line the demo logs and,
/// for the windows, by a change in a screenshot region. The account showcase talks to a development server of
/// this run. The deadlines only end a hung run.
/// </summary>
public sealed class DemoEndToEndTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly TimeSpan StepDeadline = TimeSpan.FromMinutes(3);

    // The menu bar's entries, left to right, and where a window showcase draws its panel (screen pixels).
    private static readonly string[] Menu = ["Window", "Widgets", "Controls", "Hero", "Dice", "Puzzle", "Cutscene", "Account", "Help", "Tools", "Render", "Places", "Scene"];

    private static (int x, int y) MenuEntry(string name)
    {
        var i = Array.IndexOf(Menu, name);
        // Reference 1920x1080 scaled to the window: the bar starts 12 + 10 in, entries 104 wide every 112, 40 up.
        return ((22 + i * 112 + 52) * Width / 1920, Height - 40 * Height / 1080);
    }

    // A showcase window's panel is centred: its middle shows whether it is open.
    private static readonly (int x, int y, int w, int h) Centre = (Width / 2 - 120, Height / 2 - 100, 240, 120);

    [Fact]
    public async Task A_player_opens_every_showcase_from_the_menu_plays_the_games_and_presses_every_key()
    {
        var root = RepoRoot();
        var launcher = Path.Combine(root, "src", "Launcher", "bin", BuildConfiguration(), "net10.0", "tarn.dll");
        Assert.True(File.Exists(launcher), $"the built launcher is missing: {launcher}");
        var served = Directory.CreateTempSubdirectory("tarn-e2e-patch-").FullName;
        var data = Directory.CreateTempSubdirectory("tarn-e2e-accounts-").FullName;
        await using var server = new DevServerHost { DataFolder = data };
        try
        {
            await server.StartAsync(served);
            using var run = DemoRun.Start(launcher, Width, Height, server.AccountsUrl);
            Play(run, server);
        }
        finally
        {
            await server.StopAsync();
            Directory.Delete(served, true);
            Directory.Delete(data, true);
        }
    }

    private static void Play(DemoRun run, DevServerHost server)
    {
        // The world loads while the showcases start one a frame: its lines may come before the menu's. The
        // places (the entity strip among them) are found once every part of them has loaded.
        run.WaitForLogsInAnyOrder("Demo menu: ready", "Demo camera: following the demo character",
            "Demo world: the banner block's stripes scroll", "Entity demo: the traveller is ready", "Demo places: hidden");

        foreach (var name in Menu)
        {
            var before = run.RegionColour(Centre);
            var strip = run.RegionColour(Strip);
            run.Click(MenuEntry(name));
            // The showcase's own lines come before the menu's.
            if (name == "Hero")
                run.WaitForLog("Demo hero: looks at the camera");
            if (name == "Places")
                run.WaitForLog("Demo places: shown");
            run.WaitForLog($"Demo menu: {name} opened");
            switch (name)
            {
                case "Cutscene":
                    run.WaitForLog("Demo games: Cutscene playing");
                    run.Key("Escape");
                    run.WaitForLog("Demo games: Cutscene finished");
                    continue;
                case "Places":
                    // The entity strip shows over the world.
                    run.WaitForRegionChange(Strip, strip);
                    break;
                default:
                    run.WaitForRegionChange(Centre, before);
                    break;
            }

            // What the open window shows: the next showcase is judged only once this one has gone from the screen.
            var open = run.RegionColour(Centre);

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
                LogInAndOut(run, server);

            if (name == "Puzzle")
            {
                // Check, second of the four buttons along the panel's foot.
                run.Click((Width / 2 - 115 * Width / 1920, Height / 2 + 200 * Height / 1080));
                run.WaitForLog("Demo games: Not yet: ");
            }

            if (name == "Places")
                MeetTheGuard(run);

            if (name == "Render")
            {
                FaceTheCharacter(run);
                TurnTheFlipBook(run);
            }

            run.Key("Escape");
            if (name == "Hero")
                run.WaitForLog("Demo hero: looks ahead");
            run.WaitForLog($"Demo menu: {name} closed");
            if (name != "Places")
                run.WaitForRegionChange(Centre, open);
        }

        // A second click on the open entry closes it, as Esc does.
        run.Click(MenuEntry("Tools"));
        run.WaitForLog("Demo menu: Tools opened");
        run.Click(MenuEntry("Tools"));
        run.WaitForLog("Demo menu: Tools closed");

        RenderPageTwo(run);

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
        // The recording's end printed the per-pass frame profile, the main camera among its passes.
        Assert.Contains("Frame profile over", run.Log);
        Assert.Contains("camera MainCamera", run.Log);

        WatchTheScene(run);
        MeetTheButterfly(run);

        // The log board has no log line of its own: its panel darkens the left of the window.
        var board = (40, 150, 400, 200);
        var beforeBoard = run.RegionColour(board);
        run.Key("F2");
        run.WaitForRegionChange(board, beforeBoard);

        Assert.False(run.Exited, "the game ended during the run:\n" + run.Log);
        var exceptions = run.Log.Split('\n').Where(l => l.StartsWith("[Exception]", StringComparison.Ordinal)).ToList();
        Assert.True(exceptions.Count == 0, string.Join("\n", exceptions));
    }

    // The account dialogs (1280x720): the login method's two buttons, the confirmation box's OK, the account
    // centre's back button and every dialog's close button at its top right.
    private static readonly (int x, int y) GuestLogin = (640, 399), Confirm = (566, 432), CentreBack = (440, 206), DialogClose = (873, 206);
    private static readonly (int x, int y, int w, int h) Dialog = (Width / 2 - 60, Height / 2 - 20, 120, 40);
    // The confirmation box's question, and the login's saved account (over the window's first row of buttons).
    private static readonly (int x, int y, int w, int h) BoxText = (600, 345, 80, 15), SavedAccount = (560, 300, 160, 20);

    /// <summary>Logs in as a guest, opens the account centre, logs out and cancels the login that follows.</summary>
    private static void LogInAndOut(DemoRun run, DevServerHost server)
    {
        var window = run.RegionColour(Dialog);
        var firstRow = run.RegionColour(SavedAccount);
        run.Click((507, 300));
        run.WaitForRegionChange(Dialog, window);
        var choice = run.RegionColour(Dialog);
        run.Click(GuestLogin);
        // A guest account is not recommended: the box asks first.
        run.WaitForRegionChange(Dialog, choice);
        run.Click(Confirm);
        var openid = run.WaitForLogValue("Account: Event 1. Logged in as device_id account ");
        Assert.Contains("/account/accounts", server.Requests);

        var beforeCentre = run.RegionColour(Dialog);
        run.Click((773, 300));
        run.WaitForLog("Account: Account centre. Logged in as device_id account " + openid);
        run.WaitForRegionChange(Dialog, beforeCentre);
        var centre = run.RegionColour(Dialog);
        run.Click(CentreBack);
        run.WaitForRegionChange(Dialog, centre);

        var loggedIn = run.RegionColour(Dialog);
        run.Click((773, 355));
        run.WaitForRegionChange(Dialog, loggedIn);
        var box = run.RegionColour(BoxText);
        run.Click(Confirm);
        run.WaitForLog("Account: Event 3. Not logged in");
        Assert.Contains("/account/accounts/revoke", server.Requests);
        // Logging out offers the login again (its saved account where the window's first buttons are); its
        // close button closes it.
        run.WaitForRegionChange(BoxText, box);
        run.WaitForRegionChange(SavedAccount, firstRow);
        var relogin = run.RegionColour(SavedAccount);
        run.Click(DialogClose);
        run.WaitForRegionChange(SavedAccount, relogin);
    }

    // The Render window's ninth button (left of its fifth row) and a stretch of world beside the window.
    private static readonly (int x, int y) FaceCamera = (507, 524);
    private static readonly (int x, int y, int w, int h) World = (980, 100, 200, 150);

    /// <summary>The face camera turns to the demo character and, pressed again, hands back to the follow camera.</summary>
    private static void FaceTheCharacter(DemoRun run) =>
        TurnOnAndOff(run, FaceCamera, World, "Demo camera: the face camera looks at the demo character", "Demo camera: back to the follow camera");

    // The Render window's tenth button (right of its fifth row), and the upper half of the flip-book under the
    // buttons, which the dot going round enters and leaves.
    private static readonly (int x, int y) FrameAnimation = (773, 524);
    private static readonly (int x, int y, int w, int h) FlipBookTop = (619, 552, 42, 20);

    /// <summary>The frame animation shows under the buttons and turns; pressed again, it goes.</summary>
    private static void TurnTheFlipBook(DemoRun run) =>
        TurnOnAndOff(run, FrameAnimation, FlipBookTop, "Rendering and post effects: Frame animation on", "Rendering and post effects: Frame animation off",
            () => run.WaitForRegionChange(FlipBookTop, run.RegionColour(FlipBookTop)));

    // The Render window's page button (top left of its panel) and the second page's three buttons; where the
    // expand pulse's row and the batching panel show under them, and the left edge just beside the row's first
    // image, which the image covers while it grows.
    private static readonly (int x, int y) RenderPage = (416, 176), Distortion = (507, 299), ExpandPulse = (773, 299), BatchingPanel = (507, 355);
    private static readonly (int x, int y, int w, int h) PulseRow = (395, 430, 240, 70), PulseEdge = (396, 455, 6, 24), BatchPanel = (655, 415, 237, 103);

    /// <summary>Opens the Render window's second page and turns on and off each of its showcases.</summary>
    private static void RenderPageTwo(DemoRun run)
    {
        run.Click(MenuEntry("Render"));
        run.WaitForLog("Demo menu: Render opened");
        run.Click(RenderPage);
        run.WaitForLog("Rendering and post effects: Page 2 of 2");
        RippleTheWorld(run);
        PulseTheRow(run);
        BatchThePanel(run);
        run.Click(RenderPage);
        run.WaitForLog("Rendering and post effects: Page 1 of 2");
        run.Key("Escape");
        run.WaitForLog("Demo menu: Render closed");
    }

    /// <summary>The distortion ripple bends the world beside the window; pressed again, it goes.</summary>
    private static void RippleTheWorld(DemoRun run) =>
        TurnOnAndOff(run, Distortion, World, "Demo render: the distortion ripple runs before the world camera", "Rendering and post effects: Distortion off");

    /// <summary>The expand pulse's row shows and its first image grows past its own edge.</summary>
    private static void PulseTheRow(DemoRun run) =>
        TurnOnAndOff(run, ExpandPulse, PulseRow, "Rendering and post effects: Expand pulse on", "Rendering and post effects: Expand pulse off", () =>
        {
            var edge = run.RegionColour(PulseEdge);
            run.WaitForLog("Demo render: the expand pulse grows image 1");
            run.WaitForRegionChange(PulseEdge, edge);
        });

    /// <summary>The batching panel shows, its images and texts under one material.</summary>
    private static void BatchThePanel(DemoRun run) =>
        TurnOnAndOff(run, BatchingPanel, BatchPanel, "Rendering and post effects: Batching panel: 4 images and 3 texts draw with one material",
            "Rendering and post effects: Batching panel off");

    /// <summary>Presses a button, waits for its line and a change in its region and what else is checked meanwhile, and presses it again.</summary>
    private static void TurnOnAndOff(DemoRun run, (int x, int y) button, (int x, int y, int w, int h) region, string on, string off, Action? meanwhile = null)
    {
        var before = run.RegionColour(region);
        run.Click(button);
        run.WaitForLog(on);
        run.WaitForRegionChange(region, before);
        meanwhile?.Invoke();
        run.Click(button);
        run.WaitForLog(off);
    }

    // The entity strip's picture, and its greeting's panel at the strip's top centre.
    private static readonly (int x, int y, int w, int h) Strip = (256, 108, 742, 252), Greeting = (Width / 2 - 100, 210, 200, 40);

    /// <summary>
    /// Walks the traveller to the guard by clicking the strip's ground at the guard's feet: the guard's greeting
    /// shows over the strip. The strip's camera stands behind the traveller at the world camera's yaw, so the
    /// guard may stand anywhere around the traveller in its picture: farther off, at a side, peering over the
    /// traveller's head, or close before the camera with its feet, or all of it, below the strip's lower edge.
    /// Of the green figures, the guard and the courier, the guard stands a few steps from the traveller and the
    /// courier walks its round far off; nearness on the screen does not tell them apart (the courier far up
    /// the view shows just above the traveller while the guard stands at the strip's edge), the ground at their
    /// feet does. When no figure near the traveller shows its feet, the guard is before the camera: dragging the
    /// world turns the world camera, and the strip's camera with it, half a turn, which puts the guard beyond
    /// the traveller.
    /// </summary>
    private static void MeetTheGuard(DemoRun run)
    {
        var guard = FindTheGuard(run);
        if (guard is null)
        {
            var first = run.Context + "; the screen: " + run.SaveScreen("guard-before-turn");
            // From the world above the strip, clear of every window: half the window's width is half a turn.
            run.Drag((300, 75), Width / 2);
            guard = FindTheGuard(run);
            run.Context = $"before the half turn: {first}; after it: {run.Context}";
        }

        if (guard is not { } g)
        {
            run.Fail("the guard's feet show neither before nor after the world camera's half turn");
            return;
        }

        // Just below the middle of the guard's lowest row: the ground at its feet, on the camera's side, so the
        // traveller's walk ends well inside the greeting's reach.
        var click = (g.x, g.y + 2);
        // The greeting shows over the strip as it is now (a half turn changed it).
        var before = run.RegionColour(Greeting);
        run.Click(click);
        run.Context += $"; clicked at {click}; the screen after the click: " + run.SaveScreen("guard-click");
        run.WaitForLog("Entity demo: the guard greets the traveller");
        run.WaitForRegionChange(Greeting, before);
        run.Context = null;
    }

    /// <summary>
    /// The guard in a settled picture of the strip, or none when no green figure near the traveller shows its
    /// feet above the strip's lower edge.
    /// </summary>
    private static (int count, int x, int y)? FindTheGuard(DemoRun run)
    {
        // The strip's picture comes a few frames after Places opens, fills in over its first frames, and turns
        // for a while after the world camera does: two looks a few frames apart that differ only where something
        // walks show it settled.
        var (_, now) = run.WaitForSteady(LookAtTheStrip, (a, b) => Settled(a.colours, b.colours), "a settled picture of the strip", framesApart: 3);
        var near = now.figures.Where(p => FromTheTraveller(p) < 11).ToList();
        run.Context = "green figures (pixels, middle of the lowest row x, y; ground from the traveller) "
            + string.Join(", ", now.figures.Select(p => $"{p} {FromTheTraveller(p):F1}"));
        // The guard stands 6.4 from the traveller's start, the courier's round 18 and more. Its lowest row on the
        // strip's lower edge: its feet are cut off.
        var guard = near.Count > 0 ? near[0] : ((int count, int x, int y)?)null;
        return guard is { } g && g.y < Strip.y + Strip.h - 6 ? g : null;
    }

    /// <summary>
    /// How far from the traveller the ground at a screen point in the strip lies. The strip's camera stands as
    /// the entity scene places it (content/scenes/entity_demo.scene.json): 12 behind the traveller and 5 above
    /// the point it looks at, 1 above the traveller's feet, with a 24° field of view; the traveller is where it
    /// looks, whatever the yaw.
    /// </summary>
    private static double FromTheTraveller((int count, int x, int y) p)
    {
        const double Behind = 12, Above = 6, Field = 24;
        var focal = Strip.h / 2.0 / Math.Tan(Field / 2 * Math.PI / 180);
        double u = (p.x - (Strip.x + (Strip.w / 2.0))) / focal, v = (p.y - (Strip.y + (Strip.h / 2.0))) / focal;
        // Looking down at the point 5 above and 12 ahead: the ray through the pixel in the camera's upright frame.
        double pitch = Math.Atan2(Above - 1, Behind), sin = Math.Sin(pitch), cos = Math.Cos(pitch);
        double down = (v * cos) + sin, ahead = cos - (v * sin);
        if (down <= 0)
            return double.PositiveInfinity;
        var t = Above / down;
        return Math.Sqrt(Math.Pow(t * u, 2) + Math.Pow((t * ahead) - Behind, 2));
    }

    /// <summary>The strip's green figures, largest first, and its colours at half size.</summary>
    private static (List<(int count, int x, int y)> figures, (double R, double G, double B)[] colours) LookAtTheStrip(byte[] screen)
    {
        // Day and night light the strip in other colours, so a figure's colour is judged against the ground's in
        // the same picture (the strip's lowest rows: ground at every yaw). The guard's green has over 1.25 times
        // the ground's green for its red (twice, in plain light), and not the battle grid's blue.
        var ground = DemoRun.Median(screen, (Strip.x, Strip.y + Strip.h - 16, Strip.w, 16));
        var green = DemoRun.Blobs(screen, Strip, (r, g, b) =>
        {
            double red = r / ground.R, green = g / ground.G, blue = b / ground.B;
            return green > 0.3 && green > 1.25 * red && blue < 2 * green;
        });
        // A figure, not a speck (the guard at the strip's far edge covers some 500 half-size pixels).
        return ([.. green.Where(p => p.count >= 60)], DemoRun.HalfSize(screen, Strip));
    }

    /// <summary>
    /// Two pictures of the strip differ only where something walks: in under a quarter of it (a camera still
    /// turning, or the picture still filling in, changes most of it). The day's light moving on between them
    /// shifts every lit colour alike, so the shift most of the picture shares is taken off first.
    /// </summary>
    private static bool Settled((double R, double G, double B)[] a, (double R, double G, double B)[] b)
    {
        double Shift(Func<(double R, double G, double B), double> channel)
        {
            var d = a.Zip(b, (p, q) => channel(q) - channel(p)).Order().ToList();
            return d[d.Count / 2];
        }

        double red = Shift(c => c.R), green = Shift(c => c.G), blue = Shift(c => c.B);
        var changed = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (Math.Max(Math.Abs(b[i].R - a[i].R - red), Math.Max(Math.Abs(b[i].G - a[i].G - green), Math.Abs(b[i].B - a[i].B - blue))) > 0.15)
                changed++;
        }

        return changed * 4 < a.Length;
    }

    // The Scene window's first four buttons; the foot of its panel under them; where the free camera sees the
    // world's set piece, left of the window.
    private static readonly (int x, int y) FreeCamera = (507, 300), IdleWatch = (773, 300), Backdrop = (507, 355), SetPiece = (773, 355),
        ShakeWatch = (507, 411);
    private static readonly (int x, int y, int w, int h) PanelFoot = (400, 470, 480, 100), SetPieceSpot = (140, 440, 90, 80), Status = (440, 222, 400, 20);

    /// <summary>
    /// The Scene window: the free camera over the valley, the set piece played and stopped in its view, the window's
    /// blurred backdrop, the idle watch handing the camera to the free camera until a key is pressed, and the shake
    /// watch hearing the accelerometer jump.
    /// </summary>
    private static void WatchTheScene(DemoRun run)
    {
        run.Click(MenuEntry("Scene"));
        run.WaitForLog("Demo menu: Scene opened");
        TurnOnAndOff(run, FreeCamera, World, "Demo camera: the free camera looks over the valley", "Demo camera: back to the follow camera",
            () => TurnOnAndOff(run, SetPiece, SetPieceSpot, "Demo world: the set piece's beacon lights", "Demo world: the set piece's beacon goes out"));
        TurnOnAndOff(run, Backdrop, PanelFoot, "Scene: The window's backdrop is a blurred capture of the world", "Scene: Blurred backdrop off");

        run.Click(IdleWatch);
        run.WaitForLog("Scene: Idle watch on");
        var follow = run.RegionColour(World);
        run.WaitForLog("Demo camera: the free camera looks over the valley");
        run.WaitForLog("Scene: No input for ");
        run.WaitForRegionChange(World, follow);
        run.Key("Shift_L");
        run.WaitForLog("Scene: Input is back");
        run.Click(IdleWatch);
        run.WaitForLog("Scene: Idle watch off");

        run.Click(ShakeWatch);
        run.WaitForLog("Scene: Shake watch on");
        var watching = run.RegionColour(Status);
        run.Tilt(3);
        run.WaitForLog("Scene: The device was shaken");
        run.WaitForRegionChange(Status, watching);
        run.Tilt(0);
        run.Click(ShakeWatch);
        run.WaitForLog("Scene: Shake watch off");
        run.Key("Escape");
        run.WaitForLog("Demo menu: Scene closed");
    }

    // The walk area's picture (Places): its far end, and the butterfly's place beside the hero's way.
    private static readonly (int x, int y) WalkNearEnd = (815, 590), WalkFarEnd = (815, 420);
    private static readonly (int x, int y, int w, int h) ButterflyPlace = (745, 480, 55, 75);

    /// <summary>The hero walks to the far end of the walk area: the butterfly's trigger sends it up, and back once the hero has passed.</summary>
    private static void MeetTheButterfly(DemoRun run)
    {
        run.Click(MenuEntry("Places"));
        run.WaitForLog("Demo places: shown");
        // Earlier clicks may have walked the hero anywhere: from the near end, its way to the far end passes the butterfly.
        run.Click(WalkNearEnd);
        var resting = run.RegionColour(ButterflyPlace);
        run.Click(WalkFarEnd);
        run.WaitForLog("Demo world: the butterfly flies up as the hero comes by");
        run.WaitForRegionChange(ButterflyPlace, resting);
        run.WaitForLog("Demo world: the butterfly settles back");
        run.Key("Escape");
        run.WaitForLog("Demo menu: Places closed");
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

        public static DemoRun Start(string launcher, int width, int height, string accountServer)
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
            info.Environment["TARN_ACCOUNT_SERVER"] = accountServer;
            // The machine's accelerometer is a device folder of this run's, which a shake step writes.
            var accelerometer = Path.Combine(dir, "accelerometer");
            Directory.CreateDirectory(accelerometer);
            foreach (var (file, value) in new[] { ("in_accel_x_raw", "0"), ("in_accel_y_raw", "-1000"), ("in_accel_z_raw", "0"), ("in_accel_scale", "0.00980665") })
                File.WriteAllText(Path.Combine(accelerometer, file), value);
            info.Environment["TARN_ACCELEROMETER"] = accelerometer;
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
        /// <summary>What the step in progress saw before it waited, told in its failure.</summary>
        public string? Context { get; set; }

        /// <summary>Keeps the screen as it is in the results folder and gives the file's path.</summary>
        public string SaveScreen(string name)
        {
            var folder = Environment.GetEnvironmentVariable("TARN_TEST_RESULTS") is { Length: > 0 } results
                ? results
                : Path.Combine(AppContext.BaseDirectory, "TestResults");
            folder = Path.Combine(folder, "screenshots");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "DemoEndToEnd-" + name + ".png");
            ToolBytes("import", ["-window", "root", path]);
            return path;
        }

        // A failed step names what it saw and keeps the screen at the moment it gave up.
        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        public void Fail(string message)
        {
            string shot;
            try
            {
                shot = SaveScreen("failure");
            }
            catch (Exception e) when (e is IOException or Xunit.Sdk.XunitException or System.ComponentModel.Win32Exception)
            {
                shot = "(none: " + e.Message + ")";
            }
            Assert.Fail(message + (Context is { } c ? "\n" + c : "") + "\nscreenshot " + shot);
            throw new InvalidOperationException("unreachable");
        }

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
                    Fail($"no log line '{text}' (game exited: {_game.HasExited}); log since the last step:\n{log[_seen..]}");
                _wrote.Wait(200);
                _wrote.Reset();
            }
        }

        /// <summary>Waits for a log line containing each of <paramref name="texts"/>, in any order, after the last one waited for.</summary>
        public void WaitForLogsInAnyOrder(params string[] texts)
        {
            var from = _seen;
            var end = from;
            foreach (var text in texts)
            {
                _seen = from;
                WaitForLog(text);
                end = Math.Max(end, _seen);
            }
            _seen = end;
        }

        /// <summary>Waits for a log line starting with <paramref name="text"/> and gives the rest of that line.</summary>
        public string WaitForLogValue(string text)
        {
            WaitForLog(text);
            var log = Log;
            var end = log.IndexOf('\n', _seen);
            var value = log[_seen..(end < 0 ? log.Length : end)];
            _seen += value.Length;
            return value;
        }

        public void Click((int x, int y) at)
        {
            Xdo("mousemove", at.x.ToString(CultureInfo.InvariantCulture), at.y.ToString(CultureInfo.InvariantCulture), "mousedown", "1");
            // The game reads the buttons' state once a frame, so a press released before a frame has read it is
            // never seen, nor a release followed by the next press. Each is held over three frames shown after
            // it: the first may have been drawn before the game took it in, the second has read it, the third
            // has acted on it, so what the click does is on the screen when this returns.
            WaitForFrames(3, "while the button was held");
            Xdo("mouseup", "1");
            WaitForFrames(3, "after the button was released");
        }

        /// <summary>
        /// Drags from <paramref name="from"/> by <paramref name="dx"/> pixels to the right: the press, a short
        /// move that makes it a drag (the frame that sees a press become a drag turns nothing), then the move
        /// itself, each seen by the game over frames as a click's press is.
        /// </summary>
        public void Drag((int x, int y) from, int dx)
        {
            string X(int x) => x.ToString(CultureInfo.InvariantCulture);
            var y = from.y.ToString(CultureInfo.InvariantCulture);
            Xdo("mousemove", X(from.x), y, "mousedown", "1");
            WaitForFrames(3, "while the drag's button was held");
            Xdo("mousemove", X(from.x + 12), y);
            WaitForFrames(3, "after the drag had begun");
            Xdo("mousemove", X(from.x + 12 + dx), y);
            WaitForFrames(3, "after the drag's move");
            Xdo("mouseup", "1");
            WaitForFrames(3, "after the drag's button was released");
        }

        /// <summary>Waits until the game has shown <paramref name="frames"/> new frames (the world moves in every one).</summary>
        private void WaitForFrames(int frames, string when)
        {
            var deadline = Stopwatch.StartNew();
            var last = Screen();
            for (var shown = 0; shown < frames;)
            {
                var now = Screen();
                if (!now.AsSpan().SequenceEqual(last))
                {
                    shown++;
                    last = now;
                }
                else if (_game.HasExited || deadline.Elapsed > StepDeadline)
                {
                    Fail($"the screen stood still {when} (game exited: {_game.HasExited}); log:\n{Log[Math.Max(0, Log.Length - 3000)..]}");
                }
            }
        }

        public void Key(string key)
        {
            // Keys go to the window under the pointer (no window manager gives focus). The game keeps the keys
            // pressed between two frames, so a tap is seen however long the frame.
            Xdo("mousemove", (Width / 2).ToString(CultureInfo.InvariantCulture), "200", "key", key);
        }

        /// <summary>The whole screen now: 8-bit red, green and blue, rows from the top.</summary>
        private byte[] Screen()
        {
            // Raw pixels straight from the X server: no picture file to write and decode, so a look at the
            // screen costs one short process rather than two image tools.
            var screen = ToolBytes("import", ["-display", _display, "-window", "root", "-depth", "8", "rgb:-"]);
            Assert.True(screen.Length == Width * Height * 3, $"a screenshot of {screen.Length} bytes, not {Width}x{Height} RGB");
            return screen;
        }

        /// <summary>The region's mean red, green and blue (0 to 1) in a screenshot taken now.</summary>
        public (double R, double G, double B) RegionColour((int x, int y, int w, int h) r) => Mean(Screen(), r);

        private static (double R, double G, double B) Mean(byte[] screen, (int x, int y, int w, int h) r)
        {
            long red = 0, green = 0, blue = 0;
            for (var y = r.y; y < r.y + r.h; y++)
            {
                for (var x = r.x; x < r.x + r.w; x++)
                {
                    var at = (y * Width + x) * 3;
                    red += screen[at];
                    green += screen[at + 1];
                    blue += screen[at + 2];
                }
            }

            var n = 255.0 * r.w * r.h;
            return (red / n, green / n, blue / n);
        }

        /// <summary>
        /// Looks at the screen until two looks, <paramref name="framesApart"/> frames apart, find the same (by
        /// <paramref name="same"/>); gives both.
        /// </summary>
        public (T earlier, T later) WaitForSteady<T>(Func<byte[], T> look, Func<T, T, bool> same, string what, int framesApart = 1)
        {
            var deadline = Stopwatch.StartNew();
            var screen = Screen();
            var last = look(screen);
            while (true)
            {
                for (var shown = 0; shown < framesApart;)
                {
                    var next = Screen();
                    if (next.AsSpan().SequenceEqual(screen))
                    {
                        if (_game.HasExited || deadline.Elapsed > StepDeadline)
                            Fail($"the screen stood still while looking for {what} (game exited: {_game.HasExited})");
                        continue;
                    }

                    screen = next;
                    shown++;
                }

                var now = look(screen);
                if (same(last, now))
                    return (last, now);

                if (_game.HasExited || deadline.Elapsed > StepDeadline)
                    Fail($"{what} did not hold still over {framesApart} frames (game exited: {_game.HasExited})");
                last = now;
            }
        }

        /// <summary>The region's median red, green and blue (0 to 1), each channel on its own.</summary>
        public static (double R, double G, double B) Median(byte[] screen, (int x, int y, int w, int h) r)
        {
            var channels = new[] { new List<byte>(), new List<byte>(), new List<byte>() };
            for (var y = r.y; y < r.y + r.h; y++)
            {
                for (var x = r.x; x < r.x + r.w; x++)
                {
                    for (var c = 0; c < 3; c++)
                        channels[c].Add(screen[((y * Width) + x) * 3 + c]);
                }
            }

            double Middle(List<byte> values)
            {
                values.Sort();
                return Math.Max(1, (int)values[values.Count / 2]) / 255.0;
            }

            return (Middle(channels[0]), Middle(channels[1]), Middle(channels[2]));
        }

        /// <summary>The region's colours at half size (each 2x2 block's mean), column by column.</summary>
        public static (double R, double G, double B)[] HalfSize(byte[] screen, (int x, int y, int w, int h) r)
        {
            int w = r.w / 2, h = r.h / 2;
            var colours = new (double R, double G, double B)[w * h];
            for (var x = 0; x < w; x++)
            {
                for (var y = 0; y < h; y++)
                    colours[(x * h) + y] = Mean(screen, (r.x + (x * 2), r.y + (y * 2), 2, 2));
            }

            return colours;
        }

        /// <summary>
        /// The patches of pixels in the region that match, largest first: each its size in half-size pixels and
        /// the screen point in the middle of its lowest row.
        /// </summary>
        public static List<(int count, int x, int y)> Blobs(byte[] screen, (int x, int y, int w, int h) r, Func<double, double, double, bool> match)
        {
            // Half size (each 2x2 block's mean): a quarter of the pixels to follow, and a figure is still a dozen wide.
            int w = r.w / 2, h = r.h / 2;
            var colours = HalfSize(screen, r);
            var on = new bool[w, h];
            for (var x = 0; x < w; x++)
            {
                for (var y = 0; y < h; y++)
                {
                    var (R, G, B) = colours[(x * h) + y];
                    on[x, y] = match(R, G, B);
                }
            }

            var seen = new bool[w, h];
            var patches = new List<(int count, int x, int y)>();
            for (var sx = 0; sx < w; sx++)
            {
                for (var sy = 0; sy < h; sy++)
                {
                    if (!on[sx, sy] || seen[sx, sy])
                        continue;
                    // One patch: its size, its lowest row, and the middle of that row (which pixel of a
                    // flat foot comes first depends on the fill's order, and moves with every speck).
                    var stack = new Stack<(int, int)>();
                    stack.Push((sx, sy));
                    seen[sx, sy] = true;
                    int count = 0, lowest = sy, lowestSum = 0, lowestCount = 0;
                    while (stack.Count > 0)
                    {
                        var (x, y) = stack.Pop();
                        count++;
                        if (y > lowest)
                            (lowest, lowestSum, lowestCount) = (y, 0, 0);
                        if (y == lowest)
                            (lowestSum, lowestCount) = (lowestSum + x, lowestCount + 1);
                        foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                        {
                            if (nx >= 0 && ny >= 0 && nx < w && ny < h && on[nx, ny] && !seen[nx, ny])
                            {
                                seen[nx, ny] = true;
                                stack.Push((nx, ny));
                            }
                        }
                    }

                    patches.Add((count, r.x + (lowestSum * 2 / lowestCount), r.y + (lowest * 2)));
                }
            }

            return [.. patches.OrderByDescending(p => p.count)];
        }

        // By channel: a blue panel over a grey-green world can keep the mean brightness and still be plain to see.
        private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
            Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

        /// <summary>Waits until the region's colour differs from <paramref name="before"/>.</summary>
        public void WaitForRegionChange((int x, int y, int w, int h) r, (double R, double G, double B) before)
        {
            var deadline = Stopwatch.StartNew();
            while (Distance(RegionColour(r), before) < 0.02)
            {
                if (_game.HasExited || deadline.Elapsed > StepDeadline)
                    Fail($"the screen region {r} did not change; log:\n{Log[Math.Max(0, Log.Length - 3000)..]}");
                _wrote.Wait(100);
                _wrote.Reset();
            }
        }

        /// <summary>Sets the accelerometer's x reading, in g; the file is replaced whole, so no half-written number is read.</summary>
        public void Tilt(double g)
        {
            var folder = Path.Combine(_dir, "accelerometer");
            var next = Path.Combine(folder, "next");
            File.WriteAllText(next, ((int)(g * 1000)).ToString(CultureInfo.InvariantCulture));
            File.Move(next, Path.Combine(folder, "in_accel_x_raw"), true);
        }

        private void Xdo(params string[] args) => ToolBytes("xdotool", args);

        private byte[] ToolBytes(string file, string[] args)
        {
            var info = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.Environment["DISPLAY"] = _display;
            using var p = new Process { StartInfo = info };
            var error = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (error)
                        error.Append(e.Data).Append('\n');
                }
            };
            p.Start();
            p.BeginErrorReadLine();
            using var output = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(output);
            if (!p.WaitForExit(StepDeadline))
                p.Kill();
            p.WaitForExit();
            lock (error)
                Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {error}");
            return output.ToArray();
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
