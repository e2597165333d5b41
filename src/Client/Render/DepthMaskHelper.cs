/*
 * Assigns the render queue once, in Awake, so a later change of the property does not reach the
 * materials.
 */
using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>Draws its object's materials, except the depth-mask ones, before ordinary opaque geometry.</summary>
public sealed class DepthMaskHelper : ScriptBehaviour
{
    [SerializeField] public int renderQueue { get; set; } = 1998;

    protected override void Awake()
    {
        if (GetComponent<Renderer>() is not { } rd)
            return;
        foreach (var m in rd.materials)
        {
            // The match is on the shader's name, not the material's, and is case-sensitive.
            if (m == null || m.shader == null || m.shader.name.Contains("DepthMask", StringComparison.Ordinal))
                continue;
            m.renderQueue = renderQueue;
        }
    }
}
