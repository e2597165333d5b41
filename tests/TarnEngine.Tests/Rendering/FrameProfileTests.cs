/*
 * Checks the tree of passes the frame profiler builds over several engine steps, with a recording
 * device in place of a GPU. One camera is rendered from inside another's culling, so the rows must
 * show real nesting as well as order. Steps are also taken before the profile starts and after it
 * stops, to show that neither adds to the counts.
 */
using TarnEngine.Rendering;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Rendering;

public sealed class FrameProfileTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly RecordingRenderDevice device = new();

    public FrameProfileTests() => engine.Host.Graphics = device;

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Each_pass_is_a_row_under_the_pass_it_ran_in_counted_per_frame_while_the_profile_runs()
    {
        var material = RenderScene.Material(RenderScene.Shader("T/Plain", "fragColor = _Color;"), Color.white);
        var mirror = RenderScene.Renderer("mirror", RenderScene.Quad("mirror"), Vector3.zero, material);
        mirror.sceneObject.layer = 4;
        RenderScene.Camera("outer");
        var inner = RenderScene.Camera("inner", target: new RenderTexture(8, 8, 16));
        // Disabled, so the step does not render this camera by itself and it shows up just once,
        // under the outer one.
        inner.enabled = false;
        // The mirror sits on layer 4, which this mask leaves out, so rendering the inner camera
        // does not reach the mirror and start itself again.
        inner.cullingMask = ~(1 << 4);
        mirror.sceneObject.AddComponent<RendersInner>().inner = inner;

        engine.Step();
        Assert.Empty(FrameProfile.Passes());
        FrameProfile.Start();
        engine.Step(4);
        FrameProfile.Stop();
        engine.Step(2);

        var rows = FrameProfile.Passes();
        Assert.Equal(4, FrameProfile.frames);
        // The mirror's camera renders while the outer one culls, before the outer one's shadow map.
        Assert.Equal(
            ["0 frame", "1 update", "1 render", "2 camera outer", "3 camera inner", "4 shadow map", "3 shadow map", "1 end of frame", "1 present"],
            rows.Select(r => $"{r.Depth} {r.Label}"));
        // Calls is an average per frame: four calls over the four profiled frames give 1.0.
        Assert.All(rows, r => Assert.Equal(1.0, r.Calls));
        // Outer passes include the inner ones; a device without timer queries gives no GPU times.
        var frame = rows[0];
        var render = rows.Single(r => r.Label == "render");
        var outer = rows.Single(r => r.Label == "camera outer");
        var innerRow = rows.Single(r => r.Label == "camera inner");
        Assert.True(frame.CpuMs >= render.CpuMs && render.CpuMs >= outer.CpuMs && outer.CpuMs >= innerRow.CpuMs && innerRow.CpuMs > 0);
        // NaN stands for a GPU time that was not measured, which a zero would hide; the report
        // words it as "not measured".
        Assert.All(rows, r => Assert.True(double.IsNaN(r.GpuMs)));
        Assert.False(FrameProfile.hasGpuTimes);
        Assert.Contains("camera inner", FrameProfile.Report());
        Assert.Contains("not measured", FrameProfile.Report());
    }
}
