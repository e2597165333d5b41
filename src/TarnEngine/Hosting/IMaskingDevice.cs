namespace TarnEngine.Hosting;

/// <summary>
/// The clipping a graphics device offers beyond plain triangles: a scissor rectangle and the
/// stencil buffer. Both apply to the draws that follow until changed; every frame starts with the
/// stencil cleared to 0, no stencil test and no scissor.
/// </summary>
public interface IMaskingDevice
{
    /// <summary>Limits drawing to a rectangle in screen pixels (bottom-left origin), or lifts the limit.</summary>
    void SetScissor(bool enabled, int x, int y, int width, int height);

    void SetStencil(in StencilState state);
}
