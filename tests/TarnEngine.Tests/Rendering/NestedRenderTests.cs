/*
 * Checks that rendering one camera in the middle of another's frame does not disturb what the
 * outer camera draws. The test runs on a recording device that lists draw calls with their target
 * and mesh, so no window is needed. One engine step draws the outer camera, whose callback on the
 * mirror renders the inner one, and the list is then split by target.
 */
using TarnEngine.Rendering;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Rendering;

/// <summary>A camera rendered from inside another camera's will-render callbacks, the way mirrors render.</summary>
public sealed class NestedRenderTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly RecordingRenderDevice device = new();

    /// <summary>
    /// The device has to be in place before the first step, or its draws would not be recorded.
    /// </summary>
    public NestedRenderTests() => engine.Host.Graphics = device;

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_renderer_whose_callback_renders_a_camera_that_cannot_see_it_is_still_drawn_by_the_outer_camera()
    {
        var material = RenderScene.Material(RenderScene.Shader("T/Plain", "fragColor = _Color;"), Color.white);
        var mirror = RenderScene.Renderer("mirror", RenderScene.Quad("mirror"), Vector3.zero, material);
        mirror.sceneObject.layer = 4;
        RenderScene.Renderer("box", RenderScene.Quad("box"), new Vector3(0.5f, 0f, 1f), material);
        RenderScene.Camera("outer");
        var inner = RenderScene.Camera("inner", target: new RenderTexture(8, 8, 16) { name = "inner target" });
        // Disabled, so the inner camera is drawn only when the callback asks for it; its mask
        // leaves out layer 4, the mirror's.
        inner.enabled = false;
        inner.cullingMask = ~(1 << 4);
        mirror.sceneObject.AddComponent<RendersInner>().inner = inner;

        engine.Step();
        Assert.Equal(["box"], device.Draws.Where(d => d.Target?.name == "inner target").Select(d => d.Mesh));
        // A null target is the outer camera's output. Names are sorted because only the set of
        // draws matters here, not their order.
        Assert.Equal(["box", "mirror"], device.Draws.Where(d => d.Target is null).Select(d => d.Mesh).Order());
    }
}
