namespace TarnEngine.Rendering;

/// <summary>Where in a camera's render its command buffers run.</summary>
public enum CameraEvent
{
    /// <summary>After the target is set and cleared, before the opaque queues.</summary>
    BeforeForwardOpaque = 0,
}
