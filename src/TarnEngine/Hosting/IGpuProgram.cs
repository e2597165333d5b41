namespace TarnEngine.Hosting;

/// <summary>
/// A linked program of a graphics device. Uniform setters act on the program last made current
/// with <see cref="Use"/>; locations come from <see cref="Uniforms"/>.
/// </summary>
public interface IGpuProgram : IDisposable
{
    /// <summary>The active uniforms the linker kept (arrays once, with their length).</summary>
    IReadOnlyList<GpuUniform> Uniforms { get; }

    void Use();

    void SetFloats(int location, ReadOnlySpan<float> values);

    /// <summary>Sets a vec2, vec3 or vec4 (array) uniform from 4-vectors; the unused components are dropped.</summary>
    void SetVectors(int location, GpuUniformType type, ReadOnlySpan<Vector4> values);

    void SetMatrices(int location, ReadOnlySpan<Matrix4x4> values);

    void SetInt(int location, int value);

    /// <summary>Binds a texture (null: the white texture) to a unit and points the sampler at it.</summary>
    void SetTexture(int location, int unit, Texture? texture);

    /// <summary>Binds a cube map (null: a black one) to a unit and points the cube sampler at it.</summary>
    void SetCubemap(int location, int unit, Cubemap? cubemap) => SetTexture(location, unit, cubemap);
}
