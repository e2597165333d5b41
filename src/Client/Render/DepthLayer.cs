using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>The renderers registered under one depth tag, in registration order.</summary>
public sealed class DepthLayer
{
    public DepthTag tag;
    public readonly List<Renderer> rdList = [];
}
