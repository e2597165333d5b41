namespace TarnEngine.Rendering;

/// <summary>A device whose 2D batch can draw into a render texture instead of the frame.</summary>
internal interface ICanvasTargetDevice
{
    /// <summary>
    /// Points the 2D batch at the colour of <paramref name="target"/>, with the texture's size for its
    /// pixel coordinates; null goes back to the frame. Valid between BeginFrame and EndFrame.
    /// </summary>
    void SetCanvasTarget(RenderTexture? target);
}
