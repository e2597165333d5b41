/*
 * Checks how two global quality switches reach the draw calls, using a device that records draws
 * instead of a GPU. A test builds a small scene, sets a static switch, steps the engine once and
 * reads the recorded draws of one mesh. The constructor has to plug in the recording device before
 * that step. QualitySettings and Shader hold process-wide state, so the fields keep the earlier
 * values and Dispose puts them back.
 */
using TarnEngine.Rendering;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Rendering;

public sealed class QualityPipelineTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly RecordingRenderDevice device = new();
    private readonly ShadowQuality shadows = QualitySettings.shadows;
    private readonly int maximumLod = Shader.globalMaximumLOD;

    public QualityPipelineTests() => engine.Host.Graphics = device;

    public void Dispose()
    {
        QualitySettings.shadows = shadows;
        Shader.globalMaximumLOD = maximumLod;
        engine.Dispose();
    }

    public static TheoryData<ShadowQuality, LightShadows, bool, bool> ShadowCases => new()
    {
        // quality, the light's shadows, a shadow map is sampled, its four taps spread over neighbouring texels
        { ShadowQuality.All, LightShadows.Soft, true, true },
        { ShadowQuality.All, LightShadows.Hard, true, false },
        { ShadowQuality.HardOnly, LightShadows.Soft, true, false },
        { ShadowQuality.Disable, LightShadows.Soft, false, false },
    };

    [Theory]
    [MemberData(nameof(ShadowCases))]
    public void Shadow_quality_decides_whether_the_map_is_sampled_and_whether_softly(ShadowQuality quality, LightShadows kind, bool sampled, bool soft)
    {
        var shader = RenderScene.Shader("T/Receiver", "fragColor = _Color * u_shadowParams;", uniforms: "uniform vec4 _Color; uniform vec4 u_shadowParams;");
        RenderScene.Renderer("ground", RenderScene.Quad("ground", 4f), Vector3.zero, RenderScene.Material(shader, Color.white));
        RenderScene.Renderer("caster", RenderScene.Quad("caster"), new Vector3(0f, 0f, -1f), RenderScene.Material(shader, Color.white));
        RenderScene.Camera();
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.shadows = kind;
        QualitySettings.shadows = quality;

        engine.Step();

        // The ground can also be drawn into the shadow map, so the last draw is taken, the one
        // made for the camera.
        var p = (Vector4)device.Draws.Last(d => d.Mesh == "ground").Uniforms["u_shadowParams"];
        Assert.Equal(sampled ? 1f : 0f, p.w);
        Assert.Equal(soft ? 1f / 1024f : 0f, p.z);
    }

    [Theory]
    [InlineData(150, new[] { "Base" })]
    [InlineData(300, new[] { "Base", "Rim" })]
    public void Passes_above_the_global_shader_level_of_detail_are_not_drawn(int maximumLod, string[] drawn)
    {
        // With two dollar signs, GLSL's single braces stay literal. The "// name:" line is what
        // the recording device reports as the draw's shader, so it tells the passes apart. The
        // blank last line ends the text with a newline; without it the next "// pass:" would be
        // glued to the closing brace.
        static string Pass(string name, string header) => $$"""
            // pass: {{name}}
            {{header}}
            #vertex
            #version 330
            layout(location = 0) in vec3 a_position;
            uniform mat4 u_mvp;
            void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
            #fragment
            #version 330
            // name: {{name}}
            out vec4 fragColor;
            void main() { fragColor = vec4(1.0); }

            """;
        // Base has no level of its own and takes the shader's 100, while Rim's header sets 300.
        var shader = Shader.Parse("// shader: T/Lod\n// lod: 100\n" + Pass("Base", "") + Pass("Rim", "// lod: 300"), "T/Lod");
        Assert.Equal([100, 300], shader.passes.Select(p => p.lod));
        RenderScene.Renderer("model", RenderScene.Quad("model"), Vector3.zero, new Material(shader));
        RenderScene.Camera();
        // The limit is inclusive: at 150 Base (100) passes and Rim (300) is skipped, at 300 both
        // are drawn.
        Shader.globalMaximumLOD = maximumLod;

        engine.Step();

        Assert.Equal(drawn, device.Draws.Where(d => d.Mesh == "model").Select(d => d.Shader));
    }
}
