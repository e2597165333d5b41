namespace TarnEngine.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed class DesktopHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Tarn";
    public bool VSync { get; init; } = true;

    /// <summary>Frames per second the loop is held to; 0 runs unthrottled.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>True holds the loop to the game's <see cref="Application.targetFrameRate"/> while it is above 0.</summary>
    public bool FollowTargetFrameRate { get; init; }

    /// <summary>False skips the sound device (the host then uses the null output).</summary>
    public bool OpenAudio { get; init; } = true;
}
