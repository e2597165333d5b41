using TarnEngine.Rendering;
using TarnEngine.Tests.Kernel;
using TarnEngine.UI;

namespace TarnEngine.Tests.Rendering;

public sealed class CanvasShaderPipelineTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly RecordingRenderDevice device = new();

    public CanvasShaderPipelineTests() => engine.Host.Graphics = device;

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Canvas_graphics_drawn_through_their_own_shader_see_the_frame_clock()
    {
        var shader = RenderScene.Shader("T/Clocked", "fragColor = _Color * u_time;", uniforms: "uniform vec4 _Color; uniform vec4 u_time;");
        var canvas = Tests.UI.UIScene.Canvas("canvas", raycaster: false);
        Tests.UI.UIScene.Add<Image>("scrolling", canvas.transform, new Rect(0, 0, 10, 10)).material = new Material(shader);
        engine.Host.FrameStep = 0.25f;

        for (var frame = 0; frame < 2; frame++)
        {
            device.Draws.Clear();
            engine.Step();
            var t = Time.time;
            Assert.Equal(new Vector4(t / 20f, t, t * 2f, t * 3f), (Vector4)device.Draws.Single(d => d.Shader == "T/Clocked").Uniforms["u_time"]);
        }
        Assert.True(Time.time > 0f);
    }
}
