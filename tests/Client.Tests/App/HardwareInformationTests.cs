/*
 * Tests the battery reading, the choice of ping target and the server delay on a headless engine,
 * with a new temporary folder as the data root. The constructor sets the root before it starts the
 * engine, and Dispose shuts the engine down before it clears the root and deletes the folder.
 * Record gathers logged errors in a list that the battery test reads.
 */
using Tarn.Tests.Shared;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using VeskFramework;

namespace Tarn.Client.Tests.App;

public sealed class HardwareInformationTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarn-hardware-").FullName;
    private readonly Engine engine;
    private readonly List<string> errors = [];
    private readonly FlowMark flow = new();

    public HardwareInformationTests()
    {
        Application.dataRoot = folder;
        engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        Application.logMessageReceived += Record;
    }

    public void Dispose()
    {
        Application.logMessageReceived -= Record;
        engine.Shutdown();
        Application.dataRoot = null!;
        Directory.Delete(folder, recursive: true);
    }

    private void Record(string message, string stack, LogType type)
    {
        if (flow.IsHere && type == LogType.Error)
            errors.Add(message);
    }

    [Theory]
    [InlineData("87\n", 87)]
    [InlineData("full", -1)]
    [InlineData(null, -1)]
    public void The_battery_reads_as_a_percentage_or_minus_one(string? content, int expected)
    {
        var file = Path.Combine(folder, "capacity");
        // The null row writes nothing, and the folder is new for each test, so it covers a missing
        // file.
        if (content is not null)
            File.WriteAllText(file, content);
        HardwareInformation.BatteryFile = file;
        Assert.Equal(expected, HardwareInformation.GetBattery());
        // The error must be logged exactly when the result is -1: "87\n" logs none, while "full"
        // and the missing file do.
        Assert.Equal(expected == -1, errors.Any(e => e.StartsWith("Failed to read battery power; ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Only_address_literals_become_the_ping_target()
    {
        var checker = new SceneObject("Checker").AddComponent<PingChecker>();
        checker.SetServerIP("::1");
        checker.SetServerIP("game.example.com");
        checker.SetServerIP("");
        // The host name and the empty string were ignored, so the first address still stands.
        Assert.Equal("::1", checker.ServerIP);
        checker.SetServerIP("127.0.0.1");
        Assert.Equal("127.0.0.1", checker.ServerIP);
    }

    [Fact]
    public void The_first_server_delay_is_the_start_value_and_a_measurement_ends_within_two_seconds()
    {
        Assert.Equal(100, HardwareInformation.GetServerDelay("127.0.0.1"));
        var checker = SceneObject.Find("HardwareChecker")!.GetComponent<PingChecker>()!;
        for (int i = 0; i < 200; i++)
            engine.Step(); // a bit over three seconds of frames
        Assert.NotEqual(100, checker.SignalDelay);
        // A result of -1 passes too, so the test needs the measurement to end, not the ping to
        // succeed.
        Assert.True(checker.SignalDelay >= -1);
    }
}
