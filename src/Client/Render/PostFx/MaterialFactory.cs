using Quarnel;
using TarnEngine;

/// <summary>The effect materials of one behaviour, one per shader name, kept until disposed.</summary>
public sealed class MaterialFactory : IDisposable
{
    private readonly Dictionary<string, Material> m_Materials = new(StringComparer.Ordinal);

    /// <exception cref="ArgumentException">No shader of that name is loaded.</exception>
    public Material Get(string shaderName)
    {
        if (m_Materials.TryGetValue(shaderName, out var material) && material)
            return material;
        var shader = Shader.Find(shaderName) ?? throw new ArgumentException($"Shader not found ({shaderName})");
        var slash = shaderName.LastIndexOf('/');
        material = new Material(shader) { name = $"PostFX - {shaderName[(slash + 1)..]}" };
        m_Materials[shaderName] = material;
        return material;
    }

    public void Dispose()
    {
        foreach (var m in m_Materials.Values)
            EngineUtils.Destroy(m);
        m_Materials.Clear();
    }
}
