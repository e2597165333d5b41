/*
 * Names the value types a GpuUniform can carry, defaulting to Other.
 */
namespace TarnEngine.Hosting;

public enum GpuUniformType
{
    Other = 0,
    Float,
    Vector2,
    Vector3,
    Vector4,
    Matrix4,
    Int,
    Sampler2D,
    SamplerCube,
}
