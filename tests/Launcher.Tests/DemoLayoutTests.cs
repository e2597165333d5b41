/*
 * Plays the demo once in a real window and measures in two independent ways how much of it the UI
 * covers. The AfterFrame callback drives the run: it waits for the log line that reports the menu
 * ready, stops time, then on fixed later frames collects a pixel mask per open window, takes a
 * screenshot, turns the canvases off and takes another. The assertions run after the game has
 * returned: the masks give the world's share and the overlaps, and an external image comparison
 * counts the pixels that changed. The callback, the data root and the time scale are process-wide,
 * so each is reset afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Rendering;
using TarnEngine.UI;

namespace Tarn.Launcher.Tests;

/// <summary>
/// The demo at start, run in this process in a window: the UI module's windows leave at least 70 % of the
/// window to the world and do not overlap; a frame drawn without the UI canvases confirms the share.
/// </summary>
[Collection(InProcessGameCollection.Name)]
public sealed class DemoLayoutTests : IDisposable
{
    /// <summary>
    /// Window and masks share this size: a mask is indexed as y * Width + x, so a run at another
    /// size would put pixels in the wrong place.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-layout-").FullName;

    public DemoLayoutTests() => Application.dataRoot = Path.Combine(_dir, "data");

    public void Dispose()
    {
        // The callback is static: left set, it would be called during the next run in this
        // process.
        Program.AfterFrame = null;
        Application.dataRoot = null!;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void At_start_the_world_fills_most_of_the_window_and_no_two_windows_overlap()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run under Xvfb (test.sh does)");
        var ready = false;
        void OnLog(string message, string stack, LogType type) => ready |= message.Contains("Demo menu: ready", StringComparison.Ordinal);
        Application.logMessageReceived += OnLog;

        var withUi = Path.Combine(_dir, "with.png");
        var withoutUi = Path.Combine(_dir, "without.png");
        var windows = new List<(string name, bool[] mask)>();
        var readyAt = -1;
        Program.AfterFrame = frame =>
        {
            // Returning false ends the run. Without the ready line it stops at frame 3000 instead
            // of hanging, and readyAt stays -1 for the assertion below to report.
            if (!ready)
                return frame < 3000;
            if (readyAt < 0)
            {
                readyAt = frame;
                // The world stands still from here, so that the two frames differ only by the UI.
                Time.timeScale = 0f;
            }

            // Steps count from the ready frame: ready at 200 means masks and first capture at 260,
            // canvases off at 262, second capture at 264, end at 266. The gaps of two let each
            // capture be written before the picture changes or the run stops.
            var step = frame - readyAt;
            // A capture is written as the next frame draws.
            switch (step)
            {
                case 60:
                    // Masks and capture are taken in the same callback, so both describe the same
                    // layout.
                    windows.AddRange(OpenWindows());
                    Screenshot(withUi);
                    break;
                case 62:
                    // Goes through each entry with a controller, window or not, so the second
                    // frame loses more than the windows OpenWindows reports.
                    foreach (var state in UIModule.Instance!.UIDict.Values)
                    {
                        if (state.Controller is not { } c || c == null)
                            continue;
                        foreach (var canvas in c.GetComponentsInChildren<Canvas>(true))
                            canvas.enabled = false;
                    }

                    break;
                case 64:
                    Screenshot(withoutUi);
                    break;
                case 66:
                    return false;
            }

            return true;
        };

        int code;
        try
        {
            code = InProcessGame.Run(Width, Height);
        }
        finally
        {
            // Dispose does not undo these two, so they are reset here even when the run throws;
            // otherwise a later run would start with time stopped.
            Application.logMessageReceived -= OnLog;
            Time.timeScale = 1f;
        }

        Assert.Equal(0, code);
        Assert.True(readyAt >= 0, "the demo's menu never became ready");
        // With no windows the world's share would be 100 % and there would be no pair to compare,
        // so the test would pass without measuring anything.
        Assert.NotEmpty(windows);

        // A pixel under two windows counts once here. Of 1280 * 720 = 921600 pixels, at most
        // 276480 may be covered.
        var union = new bool[Width * Height];
        foreach (var (_, mask) in windows)
        {
            for (var i = 0; i < union.Length; i++)
                union[i] |= mask[i];
        }

        var world = 1.0 - union.Count(c => c) / (double)union.Length;
        Assert.True(world >= 0.7, $"the world shows in {world:P0} of the window; windows: {string.Join(", ", windows.Select(w => w.name))}");

        for (var a = 0; a < windows.Count; a++)
        {
            // Starting at a + 1 compares each pair once and no window with itself: three windows
            // make three pairs.
            for (var b = a + 1; b < windows.Count; b++)
            {
                var overlap = 0;
                for (var i = 0; i < union.Length; i++)
                {
                    if (windows[a].mask[i] && windows[b].mask[i])
                        overlap++;
                }

                Assert.True(overlap == 0, $"the windows {windows[a].name} and {windows[b].name} share {overlap} pixels");
            }
        }

        // The drawn frames: taking the UI away changes at most the share the rectangles claim.
        var changed = PixelsDiffering(withUi, withoutUi);
        Assert.True(changed <= Width * Height * 0.3, $"{changed} pixels change without the UI canvases");
        // Two identical captures would pass the upper limit, so this proves the UI was in the
        // first one.
        Assert.True(changed > 0, "the UI canvases drew nothing");
    }

    // Every window the UI module holds open: the pixels its drawn graphics cover.
    private static IEnumerable<(string name, bool[] mask)> OpenWindows()
    {
        var corners = new Vector3[4];
        foreach (var state in UIModule.Instance!.UIDict.Values)
        {
            if (!state.IsWindow || state.Controller is not { } controller || controller == null || !controller.sceneObject.activeInHierarchy)
                continue;
            // A new mask per window, because the caller keeps it; the corners array is only
            // scratch space, overwritten for each graphic.
            var mask = new bool[Width * Height];
            var any = false;
            foreach (var graphic in controller.GetComponentsInChildren<Graphic>(false))
            {
                // Graphics that draw nothing visible are skipped, or a transparent full-screen one
                // would claim the whole window.
                if (!graphic.enabled || graphic.color.a <= 0.01f || graphic.canvas is not { } canvas || !canvas.enabled)
                    continue;
                graphic.rectTransform!.GetWorldCorners(corners);
                var camera = canvas.rootCanvas!.worldCamera;
                var min = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
                var max = RectTransformUtility.WorldToScreenPoint(camera, corners[2]);
                // Min and max put the corners in order, since Fill marks nothing when an end lies
                // before its start.
                Fill(mask, Math.Min(min.x, max.x), Math.Min(min.y, max.y), Math.Max(min.x, max.x), Math.Max(min.y, max.y));
                any = true;
            }

            if (any)
                yield return (state.TemplatePath, mask);
        }
    }

    /// <summary>
    /// Rounds outwards and clips to the window, with right and top exclusive: x from -5.5 to 10.2
    /// fills columns 0 to 10. A rectangle wholly outside clamps to an empty range. Two windows that
    /// meet at x = 100.4 both claim column 100 and so count as overlapping.
    /// </summary>
    private static void Fill(bool[] mask, float x0, float y0, float x1, float y1)
    {
        var left = Math.Clamp((int)MathF.Floor(x0), 0, Width);
        var right = Math.Clamp((int)MathF.Ceiling(x1), 0, Width);
        var bottom = Math.Clamp((int)MathF.Floor(y0), 0, Height);
        var top = Math.Clamp((int)MathF.Ceiling(y1), 0, Height);
        for (var y = bottom; y < top; y++)
        {
            for (var x = left; x < right; x++)
                mask[y * Width + x] = true;
        }
    }

    private static void Screenshot(string path) => ScreenCapture.CaptureScreenshot(path);

    /// <summary>
    /// Counts the pixels that differ by more than the 3 % fuzz, using ImageMagick's compare, which
    /// must be on the path; "null:" discards the difference image.
    /// </summary>
    private static long PixelsDiffering(string a, string b)
    {
        Assert.True(File.Exists(a) && File.Exists(b), "a screenshot was not written");
        var info = new ProcessStartInfo("compare", ["-metric", "AE", "-fuzz", "3%", a, b, "null:"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        // compare writes the count to stderr and exits 1 when the images differ.
        var count = p.StandardError.ReadToEnd().Trim();
        p.WaitForExit();
        // Only the first word is the count. It is parsed as a double because compare can print a
        // large one as 1.2e+06, which an integer parse would reject.
        return (long)double.Parse(count.Split(' ')[0], CultureInfo.InvariantCulture);
    }
}
