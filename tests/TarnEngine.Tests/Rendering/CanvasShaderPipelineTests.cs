/*
 * Checks the u_time uniform that canvas graphics with their own shader receive. A recording device
 * stands in for the GPU, and the local Clock function steps one frame and returns the value
 * recorded with the single matching draw.
 */
using Tarn.Tests.Shared;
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
    public void Canvas_graphics_drawn_through_their_own_shader_see_the_scene_clock()
    {
        var shader = RenderScene.Shader("T/Clocked", "fragColor = _Color * u_time;", uniforms: "uniform vec4 _Color; uniform vec4 u_time;");
        var canvas = UIScene.Canvas("canvas", raycaster: false);
        UIScene.Add<Image>("scrolling", canvas.transform, new Rect(0, 0, 10, 10)).material = new Material(shader);
        engine.Host.FrameStep = 0.25f;
        Vector4 Clock()
        {
            // Drops the earlier frames' draws, since Single throws unless exactly one draw
            // matches.
            device.Draws.Clear();
            engine.Step();
            return (Vector4)device.Draws.Single(d => d.Shader == "T/Clocked").Uniforms["u_time"];
        }

        // The components are t / 20, t, 2t and 3t, here with t = 0.25 after one step.
        Assert.Equal(new Vector4(0.25f / 20f, 0.25f, 0.5f, 0.75f), Clock());
        Assert.Equal(new Vector4(0.5f / 20f, 0.5f, 1f, 1.5f), Clock());

        // Start times are taken from the scene's load (a comment's scroll, an image's pulse): so is the shader's clock.
        SceneManager.RegisterSceneProvider(new Kernel.SceneTests.Provider("next"));
        SceneManager.LoadScene("next");
        engine.Step();
        canvas = UIScene.Canvas("canvas", raycaster: false);
        UIScene.Add<Image>("scrolling", canvas.transform, new Rect(0, 0, 10, 10)).material = new Material(shader);
        // Two steps since the load give t = 0.5, while Time.time counts all four steps and stands
        // at 1.
        Assert.Equal(new Vector4(0.5f / 20f, 0.5f, 1f, 1.5f), Clock());
        Assert.Equal(1f, Time.time, 4);
    }
}
