using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>Placed on model templates: sets the character materials' quality from the global level once, when created.</summary>
public sealed class ModelQualityHelper : ScriptBehaviour
{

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
        ModelAux.FindHairShaders(ref S.shaderHair, ref S.shaderHairLow);
        foreach (var m in renderer.materials)
            ModelAux.ApplyMaterialQuality(m, qualityLow, S.shaderHair, S.shaderHairLow);
    }

    private static HairShaderState S => Quarnel.ClientWorld.Current.Get(static () => new HairShaderState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class HairShaderState
    {
        public Shader? shaderHair;
        public Shader? shaderHairLow;
    }
}
