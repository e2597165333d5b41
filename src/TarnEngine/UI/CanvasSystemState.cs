/*
 * Keeps what CanvasSystem must remember between calls: registration fills Canvases, Graphics and
 * Scalers, and RefreshOrder derives Groups and Clips from the canvases and their hierarchy.
 */
namespace TarnEngine.UI;

/// <summary>One engine's canvases: their graphics, draw groups, clips, scalers, batcher and counters.</summary>
internal sealed class CanvasSystemState
{
    internal readonly List<Canvas> Canvases = [];
    internal readonly List<Graphic> Graphics = [];
    internal readonly List<CanvasSystem.DrawGroup> Groups = [];
    internal readonly List<CanvasSystem.DrawGroup> GroupPool = [];
    internal readonly List<CanvasSystem.Clip> Clips = [];
    internal readonly List<CanvasScaler> Scalers = [];
    internal readonly Batcher Batch = new();
    internal Engine? hooked;
    /// <summary>
    /// Starts true, so the first RefreshOrder builds the order whatever the hierarchy version is.
    /// </summary>
    internal bool orderDirty = true;
    internal int orderHierarchyVersion = -1;
    internal int groupCounter;
    internal int version;
    internal int drawCallsLastFrame;
    internal int cameraDrawCalls;
    internal Canvas.WillRenderCanvases? willRenderCanvases;
}
