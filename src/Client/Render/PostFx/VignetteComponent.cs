/*
 * Copies the model's vignette settings into the uber material and switches on the VIGNETTE
 * keyword, scaling intensity and smoothness on the way; it needs a model to be set before Prepare
 * runs.
 */
using TarnEngine;

/// <summary>Darkens the screen edges toward the model's colour in the final pass.</summary>
public sealed class VignetteComponent : PostEffectComponentRenderTexture<VignetteModel>
{
    private static readonly int _Vignette_Color = Shader.PropertyToID("_Vignette_Color");
    private static readonly int _Vignette_Center = Shader.PropertyToID("_Vignette_Center");
    private static readonly int _Vignette_Settings = Shader.PropertyToID("_Vignette_Settings");

    /// <summary>
    /// The model's defaults of 0.45 and 0.2 become 1.35 and 1.
    /// </summary>
    internal static Vector4 SettingsVector(VignetteModel.Settings s) => new(3f * s.intensity, 5f * s.smoothness, 0f, 0f);

    public override void Prepare(Material uberMaterial)
    {
        var s = model!.settings;
        uberMaterial.SetColor(_Vignette_Color, s.color);
        uberMaterial.SetVector(_Vignette_Center, new Vector4(s.center.x, s.center.y, 0f, 0f));
        uberMaterial.EnableKeyword("VIGNETTE");
        uberMaterial.SetVector(_Vignette_Settings, SettingsVector(s));
    }
}
