namespace TarnEngine.Hosting;

/// <summary>The sound output. A machine without a sound device gets the null output.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }
}
