namespace Tarn.Tests.Shared;

/// <summary>
/// What the test set-up (scripts/run-tests.sh) promises: a display, a private session bus, a
/// notification daemon and a keyring. Where it promises them, a test that needs one runs and fails
/// when it is missing; in a hand-run <c>dotnet test</c> without them, the test is skipped.
/// </summary>
public static class TestSetup
{
    public static bool DesktopPromised => Environment.GetEnvironmentVariable("TARN_TEST_DESKTOP") == "1";

    /// <summary>The folder that keeps what tests leave for a reader, such as their screenshots.</summary>
    public static string ResultsFolder
    {
        get
        {
            var folder = Environment.GetEnvironmentVariable("TARN_TEST_RESULTS") is { Length: > 0 } results
                ? results
                : Path.Combine(AppContext.BaseDirectory, "TestResults");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    public static string? NoDisplay =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "No DISPLAY: window tests run under xvfb-run (./test.sh does that)."
            : null;

    public static string? NoSessionBus =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))
            ? "No session bus: the desktop-service tests run on the private bus ./test.sh starts."
            : null;

    /// <summary>The skip reason for a missing service, unless the set-up promised it.</summary>
    public static string? SkipUnlessPromised(string? missing) => DesktopPromised ? null : missing;

    /// <summary>Fails the test when the service is missing (the set-up promised it, or it would have been skipped).</summary>
    public static void Require(string? missing)
    {
        if (missing is not null)
            Assert.Fail(missing + " The test set-up promised it (TARN_TEST_DESKTOP=1).");
    }

    /// <summary>The path to keep a screenshot at: one file per name, so runs overwrite rather than pile up.</summary>
    public static string ScreenshotPath(string name)
    {
        var folder = Path.Combine(ResultsFolder, "screenshots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name + ".png");
    }
}
