namespace TarnEngine.Desktop;

/// <summary>
/// The frame rate the window loop is held to: the host's own, or the game's
/// <see cref="Application.targetFrameRate"/> while the game sets one and the host follows it.
/// </summary>
internal sealed class FramePacing
{
    private readonly int _hostFps;
    private readonly bool _followApplication;

    public FramePacing(int hostFps, bool followApplication)
    {
        _hostFps = hostFps;
        _followApplication = followApplication;
        Applied = hostFps;
    }

    public int Applied { get; private set; }

    /// <summary>The rate to hand to the window loop when it differs from the one in force, else null.</summary>
    public int? Next(int applicationRate)
    {
        var wanted = _followApplication && applicationRate > 0 ? applicationRate : _hostFps;
        if (wanted == Applied)
        {
            return null;
        }

        Applied = wanted;
        return wanted;
    }
}
