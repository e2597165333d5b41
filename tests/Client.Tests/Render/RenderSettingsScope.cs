/*
 * Snapshots the global render settings when constructed and writes them back on Dispose, so it
 * must be created before a test changes them.
 */
using TarnEngine;
using TarnEngine.Rendering;

namespace Tarn.Client.Tests.Render;

/// <summary>Puts the global ambient, fog and sky back as they were: later tests in the process draw with them.</summary>
internal sealed class RenderSettingsScope : IDisposable
{
    /// <summary>
    /// The order of the tuple has to match the one in Dispose: three of its items are colours, and
    /// swapping two would still compile but restore them to the wrong settings.
    /// </summary>
    private readonly (AmbientMode, Color, Color, Color) ambient =
        (RenderSettings.ambientMode, RenderSettings.ambientSkyColor, RenderSettings.ambientEquatorColor, RenderSettings.ambientGroundColor);

    private readonly (bool, FogMode, Color, float, float, float) fog = (RenderSettings.fog, RenderSettings.fogMode, RenderSettings.fogColor,
        RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);

    /// <summary>
    /// Holds a reference to the material, so changes made inside the material itself are not
    /// undone.
    /// </summary>
    private readonly Material? skybox = RenderSettings.skybox;

    public void Dispose()
    {
        (RenderSettings.ambientMode, RenderSettings.ambientSkyColor, RenderSettings.ambientEquatorColor, RenderSettings.ambientGroundColor) = ambient;
        (RenderSettings.fog, RenderSettings.fogMode, RenderSettings.fogColor, RenderSettings.fogDensity, RenderSettings.fogStartDistance,
            RenderSettings.fogEndDistance) = fog;
        RenderSettings.skybox = skybox;
    }
}
