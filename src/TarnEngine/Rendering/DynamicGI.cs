namespace TarnEngine.Rendering;

/// <summary>Lighting derived from the scene's environment.</summary>
public static class DynamicGI
{
    /// <summary>
    /// Takes the ambient of the skybox ambient mode from the installed skybox: its "_Tint" times
    /// "_Exposure" becomes the sky colour; the other modes and a sky without a tint are left alone.
    /// </summary>
    public static void UpdateEnvironment()
    {
        if (RenderSettings.ambientMode != AmbientMode.Skybox || RenderSettings.skybox is not { isDestroyed: false } sky || !sky.HasProperty("_Tint"))
            return;
        var tint = sky.GetColor("_Tint");
        var exposure = sky.TryGetFloatValue(Shader.PropertyToID("_Exposure"), out var e) ? e : 1f;
        RenderSettings.ambientSkyColor = new Color(tint.r * exposure, tint.g * exposure, tint.b * exposure, 1f);
    }
}
