using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>Placed on model templates: sets the character materials' quality from the global level once, when created.</summary>
public sealed class ModelQualityHelper : ScriptBehaviour
{
    private static Shader? shaderHair;
    private static Shader? shaderHairLow;

    protected override void Awake()
    {
        if (Application.isPlaying)
            SetShaderQuality(GameQualitySettings.qualityLevel < 2);
    }

    public void SetShaderQuality(bool isLow)
    {
        foreach (var r in GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            if (r.sharedMaterial is not null)
                SetMatQualityLow(r, isLow);
        }
    }

    /// <summary>The character material rules of the model component, always on the renderer's own copies.</summary>
    public static void SetMatQualityLow(Renderer renderer, bool qualityLow)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ModelAux.FindHairShaders(ref shaderHair, ref shaderHairLow);
        foreach (var m in renderer.materials)
            ModelAux.ApplyMaterialQuality(m, qualityLow, shaderHair, shaderHairLow);
    }
}
