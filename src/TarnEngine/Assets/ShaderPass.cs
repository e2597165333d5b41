using TarnEngine.Hosting;

namespace TarnEngine;

/// <summary>
/// One GLSL 330 program of a shader: a vertex and a fragment stage, the render state it draws with,
/// and the file lines where the stages start (so compile errors name the line of the source file).
/// </summary>
public sealed record ShaderPass(string name, string vertexSource, string fragmentSource)
{
    public RenderState state { get; init; } = RenderState.Default;

    /// <summary>Tags of this pass ("LightMode" ...), over the shader's own.</summary>
    public IReadOnlyDictionary<string, string> tags { get; init; } = new Dictionary<string, string>();

    /// <summary>The pass's level of detail: it is drawn only while <see cref="Shader.globalMaximumLOD"/> reaches it.</summary>
    public int lod { get; init; }

    internal int vertexLine { get; init; } = 1;

    internal int fragmentLine { get; init; } = 1;

    internal string assetPath { get; init; } = "";

    /// <summary>Material floats that give the stencil reference, compare, pass, read and write masks (0: the literal in <see cref="state"/>).</summary>
    internal int[]? stencilProperties { get; init; }
}
