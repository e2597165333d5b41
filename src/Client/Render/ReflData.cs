using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>The command-buffer reflection's target and own buffer for one camera.</summary>
public sealed class ReflData
{
    public RenderTexture? rt;

    public CommandBuffer? cmdBuf;
}
