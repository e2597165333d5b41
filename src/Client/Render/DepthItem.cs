using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>The cached depth of one camera and what it was drawn from.</summary>
public sealed class DepthItem
{
    /// <summary>Game time of the last refresh.</summary>
    public float ts;

    /// <summary>Renders in depth-camera mode; in command-buffer mode it only keeps the last refresh's pose and projection.</summary>
    public Camera? cam;

    public RenderTexture? depthRT;
    public DepthTag tag;

    /// <summary>Command-buffer mode: the buffer is off the camera while the cached texture stays valid.</summary>
    public bool useCache;

    /// <summary>Command-buffer mode: the buffer must be refilled before its next use.</summary>
    public bool genCmdBuf;

    public CommandBuffer? cmdBuf;
    public RenderTargetIdentifier depthIdentifier;
}
