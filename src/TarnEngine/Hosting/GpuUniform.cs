namespace TarnEngine.Hosting;

/// <summary>One active uniform: its name without "[0]", type, array length and location.</summary>
public readonly record struct GpuUniform(string name, GpuUniformType type, int size, int location);
