/*
 * Backs the RenderSettings properties, which look up the current engine's instance at each access,
 * so every engine begins with these defaults. Fields without an initialiser start as fog off,
 * start distance 0 and no skybox.
 */
namespace TarnEngine;

/// <summary>One engine's scene-wide render values: fog, ambient light, skybox.</summary>
internal sealed class RenderSettingsState
{
    internal bool fog;
    internal FogMode fogMode = FogMode.ExponentialSquared;
    internal Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    internal float fogDensity = 0.01f;
    internal float fogStartDistance;
    internal float fogEndDistance = 300f;
    internal Rendering.AmbientMode ambientMode = Rendering.AmbientMode.Skybox;
    /// <summary>
    /// Also read and written as RenderSettings.ambientLight, so setting either property changes
    /// both.
    /// </summary>
    internal Color ambientSkyColor = new(0.212f, 0.227f, 0.259f, 1f);
    internal Color ambientEquatorColor = new(0.114f, 0.125f, 0.133f, 1f);
    internal Color ambientGroundColor = new(0.047f, 0.043f, 0.035f, 1f);
    internal float ambientIntensity = 1f;
    internal float haloStrength = 0.5f;
    internal Material? skybox;
}
