namespace TarnEngine;

/// <summary>One GLSL 330 program of a shader: a vertex and a fragment stage.</summary>
public sealed record ShaderPass(string name, string vertexSource, string fragmentSource);
