namespace TarnEngine.UI;

/// <summary>One engine's canvas elements waiting for their layout and graphic rebuilds.</summary>
internal sealed class CanvasUpdateState
{
    internal readonly List<ICanvasElement> LayoutQueue = [];
    internal readonly List<ICanvasElement> GraphicQueue = [];
    internal bool performingLayout;
    internal bool performingGraphics;
}
