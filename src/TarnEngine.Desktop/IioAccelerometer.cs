using System.Globalization;

namespace TarnEngine.Desktop;

/// <summary>
/// The machine's accelerometer where Linux offers one through its industrial I/O interface in sysfs
/// (convertible laptops and tablets have one). A background thread samples it, so a frame reads the latest
/// value without touching a file. <c>TARN_ACCELEROMETER</c> names the device folder to read; otherwise the
/// first device under /sys/bus/iio/devices with x, y and z acceleration channels is used.
/// </summary>
internal sealed class IioAccelerometer : IDisposable
{
    public const string FolderVariable = "TARN_ACCELEROMETER";
    private const string DevicesRoot = "/sys/bus/iio/devices";
    private const float StandardGravity = 9.80665f;
    private static readonly string[] Axes = ["x", "y", "z"];

    private readonly string _folder;
    private readonly Lock _gate = new();
    private readonly ManualResetEventSlim _stop = new(false);
    private readonly TimeSpan _interval;
    private Thread? _thread;
    private Vector3 _latest;

    private IioAccelerometer(string folder, TimeSpan interval)
    {
        _folder = folder;
        _interval = interval;
    }

    /// <summary>The device folder read.</summary>
    public string Folder => _folder;

    /// <summary>The latest reading in g (standard gravity); zero while the channels cannot be read.</summary>
    public Vector3 Current
    {
        get
        {
            lock (_gate)
                return _latest;
        }
    }

    /// <summary>
    /// The accelerometer of <paramref name="folder"/> (or, when that is null, the first of
    /// <paramref name="devicesRoot"/>'s devices that has one), sampling every <paramref name="interval"/>; null
    /// when there is none.
    /// </summary>
    public static IioAccelerometer? Open(string? folder, string devicesRoot, TimeSpan interval)
    {
        var found = folder is { Length: > 0 } ? (HasChannels(folder) ? folder : null) : FindDevice(devicesRoot);
        if (found is null)
            return null;
        var accelerometer = new IioAccelerometer(found, interval);
        accelerometer.Sample();
        accelerometer._thread = new Thread(accelerometer.Run) { IsBackground = true, Name = "Accelerometer" };
        accelerometer._thread.Start();
        return accelerometer;
    }

    /// <summary>The machine's accelerometer (Linux only), sampled at 60 Hz; null when it has none.</summary>
    public static IioAccelerometer? OpenDefault() =>
        OperatingSystem.IsLinux()
            ? Open(Environment.GetEnvironmentVariable(FolderVariable), DevicesRoot, TimeSpan.FromSeconds(1.0 / 60))
            : null;

    private static string? FindDevice(string devicesRoot)
    {
        try
        {
            if (!Directory.Exists(devicesRoot))
                return null;
            return Directory.GetDirectories(devicesRoot).Order(StringComparer.Ordinal).FirstOrDefault(HasChannels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool HasChannels(string folder) =>
        Axes.All(a => File.Exists(Path.Combine(folder, $"in_accel_{a}_raw")));

    /// <summary>Reads the three channels once: (raw + offset) × scale is in m/s².</summary>
    internal void Sample()
    {
        Span<float> g = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            var axis = Axes[i];
            if (Number($"in_accel_{axis}_raw") is not { } raw || (Number($"in_accel_{axis}_scale") ?? Number("in_accel_scale")) is not { } scale)
            {
                g.Clear();
                break;
            }
            var offset = Number($"in_accel_{axis}_offset") ?? Number("in_accel_offset") ?? 0.0;
            g[i] = (float)((raw + offset) * scale / StandardGravity);
        }
        lock (_gate)
            _latest = new Vector3(g[0], g[1], g[2]);
    }

    private double? Number(string file)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(_folder, file)).Trim();
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Run()
    {
        while (!_stop.Wait(_interval))
            Sample();
    }

    public void Dispose()
    {
        _stop.Set();
        // A read stuck in a driver keeps its background thread, and the stop signal it still waits on.
        if (_thread is null || _thread.Join(TimeSpan.FromSeconds(1)))
            _stop.Dispose();
    }
}
