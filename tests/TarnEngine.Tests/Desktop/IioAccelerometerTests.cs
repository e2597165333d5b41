/*
 * Tests IioAccelerometer against a fake device tree in a temporary folder, where small text files
 * stand in for the sensor's channels. Device writes one such folder, Open is pointed at it or left
 * to search the root, and the reading is taken from Current. xUnit builds a new instance for each
 * case, so cases can reuse a device name without seeing one another's files.
 */
using TarnEngine.Desktop;

namespace TarnEngine.Tests.Desktop;

public sealed class IioAccelerometerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tarn-iio-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Takes space-separated file=value pairs, so neither part may contain a space or an equals
    /// sign. "in_accel_scale=1" becomes a file of that name holding "1" and a newline.
    /// </summary>
    private string Device(string name, string files)
    {
        var folder = Path.Combine(_root, name);
        Directory.CreateDirectory(folder);
        foreach (var entry in files.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (file, value) = (entry.Split('=')[0], entry.Split('=')[1]);
            File.WriteAllText(Path.Combine(folder, file), value + "\n");
        }
        return folder;
    }

    // Each case: the device's files, and the reading in g. Raw counts plus offset, times the scale, are m/s².
    public static TheoryData<string, float, float, float> Devices => new()
    {
        { "in_accel_x_raw=0 in_accel_y_raw=-1000 in_accel_z_raw=0 in_accel_scale=0.00980665", 0f, -1f, 0f },
        { "in_accel_x_raw=500 in_accel_y_raw=0 in_accel_z_raw=250 in_accel_x_scale=0.0392266 in_accel_y_scale=1 in_accel_z_scale=0.0196133", 2f, 0f, 0.5f },
        { "in_accel_x_raw=100 in_accel_y_raw=100 in_accel_z_raw=100 in_accel_scale=0.0980665 in_accel_offset=-100 in_accel_z_offset=-90", 0f, 0f, 0.1f },
        // A channel without a scale, or one that is not a number, gives no reading at all.
        { "in_accel_x_raw=100 in_accel_y_raw=100 in_accel_z_raw=100 in_accel_x_scale=1", 0f, 0f, 0f },
        { "in_accel_x_raw=busy in_accel_y_raw=100 in_accel_z_raw=100 in_accel_scale=1", 0f, 0f, 0f },
    };

    /// <summary>
    /// Reading = (raw + offset) × scale / 9.80665. In the second case x is 500 × 0.0392266 =
    /// 19.6133 m/s², or 2 g. In the third, z's own offset replaces the shared one: (100 - 90) ×
    /// 0.0980665 = 0.980665 m/s², or 0.1 g, while x and y cancel to 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Devices))]
    public void A_reading_is_the_channels_raw_counts_offset_and_scaled_into_g(string files, float x, float y, float z)
    {
        // With an hour between samples, the value checked below has to come from opening the
        // device, not from a later sample. Open succeeds even for the cases whose channels cannot
        // be read; those report zero.
        using var accelerometer = IioAccelerometer.Open(Device("iio:device0", files), _root, TimeSpan.FromHours(1));
        Assert.NotNull(accelerometer);
        var g = accelerometer.Current;
        Assert.Equal((x, y, z), (MathF.Round(g.x, 4), MathF.Round(g.y, 4), MathF.Round(g.z, 4)));
    }

    /// <summary>
    /// Device 0 has no acceleration channel and device 1 lacks z, so the search must pass both and
    /// settle on device 2.
    /// </summary>
    [Fact]
    public void Without_a_named_folder_the_first_device_with_three_acceleration_channels_is_read()
    {
        Device("iio:device0", "in_illuminance_raw=20");
        Device("iio:device1", "in_accel_x_raw=1 in_accel_y_raw=2 in_accel_scale=1");
        var accel = Device("iio:device2", "in_accel_x_raw=1 in_accel_y_raw=2 in_accel_z_raw=3 in_accel_scale=1");
        using (var found = IioAccelerometer.Open(null, _root, TimeSpan.FromHours(1)))
            Assert.Equal(accel, found?.Folder);
        // A named folder that lacks a channel gives null; the usable device 2 beside it is not
        // taken instead.
        Assert.Null(IioAccelerometer.Open(Path.Combine(_root, "iio:device1"), _root, TimeSpan.FromHours(1)));
        // A root that does not exist gives null, not an exception.
        Assert.Null(IioAccelerometer.Open(null, Path.Combine(_root, "none"), TimeSpan.FromHours(1)));
    }

    [Fact]
    public void The_sampling_thread_follows_the_device()
    {
        // A scale of 9.80665 makes one raw count equal 1 g, so the 3 written below should read as
        // 3.
        var folder = Device("iio:device0", "in_accel_x_raw=0 in_accel_y_raw=0 in_accel_z_raw=0 in_accel_scale=9.80665");
        using var accelerometer = IioAccelerometer.Open(folder, _root, TimeSpan.FromMilliseconds(5));
        Assert.NotNull(accelerometer);
        File.WriteAllText(Path.Combine(folder, "in_accel_x_raw"), "3\n");
        // Polls because the sampling runs on another thread. The minute is only an upper limit;
        // the wait ends as soon as the new value is seen.
        Assert.True(SpinWait.SpinUntil(() => accelerometer.Current.x == 3f, TimeSpan.FromMinutes(1)), "the reading never followed the device");
    }
}
