/*
 * Stands in for the GPU so that tests can assert on what the pipeline sent. CompileProgram turns
 * GLSL text into a FakeProgram, which finds its uniforms, defines and name with regular
 * expressions. The pipeline then sets targets, state and uniform values, and DrawMesh freezes all
 * of that into a Draw record. Log keeps the order of frames, targets, viewports, clears and draws
 * as short strings. Nothing here empties Log or Draws, so after several steps they hold the
 * earlier frames too.
 */
using System.Text.RegularExpressions;
using TarnEngine.Hosting;
using TarnEngine.Rendering;

namespace TarnEngine.Tests.Rendering;

/// <summary>
/// A graphics device without a GPU that logs what the pipeline asks of it, in order. Programs read
/// their uniforms from the GLSL text; a stage containing "BROKEN" fails the way Mesa reports it.
/// </summary>
internal sealed partial class RecordingRenderDevice : IGraphicsDevice, IRenderDevice
{
    public List<string> Log { get; } = [];
    public List<Draw> Draws { get; } = [];
    public int Compiles { get; private set; }
    public FakeProgram? Current { get; private set; }
    public RenderTexture? Color { get; private set; }
    public RenderTexture? Depth { get; private set; }

    /// <summary>
    /// Target is the colour target bound at the time of the draw, with null standing for the frame
    /// itself. Shader is empty when the source gave no name.
    /// </summary>
    internal sealed record Draw(string Mesh, int SubMesh, string Shader, string[] Defines, RenderTexture? Target, RenderState State)
    {
        public Dictionary<string, object> Uniforms { get; init; } = [];
    }

    public bool IsAvailable => true;
    public void BeginFrame(Color clearColor) => Log.Add("frame");
    public void EndFrame() { }

    /// <summary>
    /// Logs the first vertex colour alone, so the call needs at least one colour.
    /// </summary>
    public void DrawTriangles(ITextureSource? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Color32> colors, ReadOnlySpan<int> indices) => Log.Add($"ui {colors[0]}");

    public void DrawQuad(ITextureSource? texture, float x, float y, float width, float height, Color color) { }
    public void DrawText(ReadOnlySpan<char> text, float x, float y, int fontSize, Color color) { }
    public void ReleaseTexture(ITextureSource texture) { }
    public bool SaveScreenshot(string path) => false;

    /// <summary>
    /// The state last set; it stays in force and goes into each later Draw until it is replaced.
    /// </summary>
    private RenderState state;

    /// <summary>
    /// Counts the attempt even if it fails. The vertex stage is searched first and the first bad
    /// line ends the search: "BROKEN" on the third line of the vertex source returns null with a
    /// log starting "0:3(5): error". Line numbers count from one within their own stage.
    /// </summary>
    public IGpuProgram? CompileProgram(string vertexSource, string fragmentSource, out string? log)
    {
        Compiles++;
        foreach (var (source, stage) in new[] { (vertexSource, "vertex"), (fragmentSource, "fragment") })
        {
            var lines = source.Split('\n');
            var bad = Array.FindIndex(lines, l => l.Contains("BROKEN", StringComparison.Ordinal));
            if (bad >= 0)
            {
                log = $"0:{bad + 1}(5): error: syntax error, unexpected IDENTIFIER [{stage} stage]";
                return null;
            }
        }
        log = null;
        return new FakeProgram(this, vertexSource + "\n" + fragmentSource);
    }

    /// <summary>
    /// The log names the colour target alone, so a target with depth but no colour also reads
    /// "target frame"; look at Depth to tell them apart.
    /// </summary>
    public void SetRenderTarget(RenderTexture? color, RenderTexture? depth)
    {
        Color = color;
        Depth = depth;
        Log.Add($"target {color?.name ?? "frame"}");
    }

    public void SetViewport(int x, int y, int width, int height) => Log.Add($"viewport {x} {y} {width} {height}");

    /// <summary>
    /// One entry per call, with colour taking precedence: clearing colour and depth together logs
    /// just the background.
    /// </summary>
    public void Clear(bool color, bool depth, Color background) =>
        Log.Add(color ? $"clear {background}" : depth ? "clear depth" : "clear none");

    public void SetRenderState(in RenderState s) => state = s;

    public void DrawMesh(Mesh mesh, int subMesh, IGpuProgram program)
    {
        var p = (FakeProgram)program;
        // The values are copied because a program keeps them between draws and the next Set call
        // would change this record as well. The program passed in must come from this device, and
        // it is used whether or not it is Current.
        Draws.Add(new Draw(mesh.name, subMesh, p.ShaderName ?? "", p.Defines, Color, state) { Uniforms = new(p.Values) });
        Log.Add($"draw {mesh.name}");
    }

    public bool CreateRenderTexture(RenderTexture texture) => true;
    public void ReleaseRenderTexture(RenderTexture texture) { }
    public void ReleaseMesh(Mesh mesh) { }
    public bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba) => false;
    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => true;
    public void EndDrawing3D() => Log.Add("end3d");

    internal sealed partial class FakeProgram : IGpuProgram
    {
        private readonly RecordingRenderDevice device;
        private readonly List<GpuUniform> uniforms = [];
        private readonly Dictionary<int, string> names = [];

        public FakeProgram(RecordingRenderDevice device, string source)
        {
            this.device = device;
            foreach (Match m in UniformLine().Matches(source))
            {
                var name = m.Groups[2].Value;
                // A uniform declared in both stages gets one entry. Locations count up in order of
                // first appearance: u_mvp, _Color, then u_mvp again gives 0 and 1.
                if (uniforms.Exists(u => u.name == name))
                    continue;
                var type = m.Groups[1].Value switch
                {
                    "float" => GpuUniformType.Float,
                    "vec2" => GpuUniformType.Vector2,
                    "vec3" => GpuUniformType.Vector3,
                    "vec4" => GpuUniformType.Vector4,
                    "mat4" => GpuUniformType.Matrix4,
                    "int" => GpuUniformType.Int,
                    "sampler2D" => GpuUniformType.Sampler2D,
                    "samplerCube" => GpuUniformType.SamplerCube,
                    _ => GpuUniformType.Other,
                };
                // An array takes its size from the digits in brackets, so "uniform vec4 a[4];" has
                // size 4 and a plain uniform 1. A size given by a named constant does not match
                // the pattern, and such a uniform is left out.
                var size = m.Groups[4].Success ? int.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture) : 1;
                uniforms.Add(new GpuUniform(name, type, size, uniforms.Count));
                names[uniforms.Count - 1] = name;
            }
            // Keeps the names without their values, and once each even if both stages carry the
            // same define.
            Defines = [.. DefineLine().Matches(source).Select(m => m.Groups[1].Value).Distinct()];
            var header = ShaderLine().Match(source);
            // The first "// name:" comment wins. A nameless source that writes opaque magenta is
            // reported as "error", and any other has a null name.
            ShaderName = header.Success ? header.Groups[1].Value : source.Contains("vec4(1.0, 0.0, 1.0, 1.0)", StringComparison.Ordinal) ? "error" : null;
        }

        public string? ShaderName { get; }
        public string[] Defines { get; }
        /// <summary>
        /// Keyed by uniform name and kept from draw to draw until overwritten. A single value is
        /// stored bare and several as an array, so a test must cast to the matching type.
        /// </summary>
        public Dictionary<string, object> Values { get; } = [];
        public IReadOnlyList<GpuUniform> Uniforms => uniforms;

        public void Use() => device.Current = this;
        public void SetFloats(int location, ReadOnlySpan<float> values) => Values[names[location]] = values.Length == 1 ? values[0] : values.ToArray();
        /// <summary>
        /// The type is not recorded, so vec2 and vec3 uniforms also come back as Vector4.
        /// </summary>
        public void SetVectors(int location, GpuUniformType type, ReadOnlySpan<Vector4> values) => Values[names[location]] = values.Length == 1 ? values[0] : values.ToArray();
        public void SetMatrices(int location, ReadOnlySpan<Matrix4x4> values) => Values[names[location]] = values.Length == 1 ? values[0] : values.ToArray();
        public void SetInt(int location, int value) => Values[names[location]] = value;
        /// <summary>
        /// A missing texture is recorded as the string "white", which tests can tell from a real
        /// Texture.
        /// </summary>
        public void SetTexture(int location, int unit, Texture? texture) => Values[names[location]] = (object?)texture ?? "white";
        public void Dispose() { }

        /// <summary>
        /// Group 1 is the type, group 2 the name and group 4 the array size, which is absent for a
        /// plain uniform.
        /// </summary>
        [GeneratedRegex(@"uniform\s+(\w+)\s+(\w+)\s*(\[(\d+)\])?\s*;")]
        private static partial Regex UniformLine();

        [GeneratedRegex(@"#define\s+(\w+)")]
        private static partial Regex DefineLine();

        // Test shaders name themselves in a comment so draws can be told apart.
        [GeneratedRegex(@"//\s*name:\s*(\S+)")]
        private static partial Regex ShaderLine();
    }
}
