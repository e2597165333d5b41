namespace TarnEngine.Rendering;

/// <summary>Lighting derived from the scene's environment.</summary>
public static class DynamicGI
{
    private const int SampleColumns = 64;
    private const int SampleRows = 32;

    /// <summary>
    /// Takes the ambient of the skybox ambient mode from the installed skybox: the sky image's mean over
    /// all directions ("_MainTex", a latitude-longitude image or a cube map; white without one) times
    /// "_Tint" and "_Exposure" (1 when unset) becomes the sky colour; the other modes and a sky without a
    /// tint are left alone.
    /// </summary>
    public static void UpdateEnvironment()
    {
        if (RenderSettings.ambientMode != AmbientMode.Skybox || RenderSettings.skybox is not { isDestroyed: false } sky || !sky.HasProperty("_Tint"))
            return;
        var tint = sky.GetColor("_Tint");
        var exposure = sky.TryGetFloatValue(Shader.PropertyToID("_Exposure"), out var e) ? e : 1f;
        var mean = sky.HasProperty("_MainTex") ? SkyMean(sky.GetTexture("_MainTex")) : Color.white;
        RenderSettings.ambientSkyColor = new Color(mean.r * tint.r * exposure, mean.g * tint.g * exposure, mean.b * tint.b * exposure, 1f);
    }

    /// <summary>The mean colour over the sphere of directions, each weighted by the solid angle it covers.</summary>
    internal static Color SkyMean(Texture? texture)
    {
        switch (texture)
        {
            case Cubemap { isDestroyed: false } cube:
                return cube.AverageColor();
            case Texture2D { isDestroyed: false } panorama:
                float r = 0f, g = 0f, b = 0f, total = 0f;
                for (var row = 0; row < SampleRows; row++)
                {
                    var v = (row + 0.5f) / SampleRows;
                    // A row of the latitude-longitude image covers a band whose area goes with cos(latitude).
                    var w = MathF.Cos((v - 0.5f) * MathF.PI);
                    for (var col = 0; col < SampleColumns; col++)
                    {
                        var c = panorama.GetPixelBilinear((col + 0.5f) / SampleColumns, v);
                        r += c.r * w;
                        g += c.g * w;
                        b += c.b * w;
                        total += w;
                    }
                }
                return new Color(r / total, g / total, b / total, 1f);
            default:
                return Color.white;
        }
    }
}
