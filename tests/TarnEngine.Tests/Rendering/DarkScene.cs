/*
 * Runs a test callback between engine start and shutdown with flat black ambient and fog off, so
 * that light read back from the square target comes from what the test adds. The render settings
 * are static, so they are copied before the callback and put back in the finally block, even when
 * an assertion throws. Lightmaps are not copied but reset to none and non-directional.
 */
using TarnEngine.Rendering;
using TarnEngine.Tests.Desktop;

namespace TarnEngine.Tests.Rendering;

/// <summary>Pixel tests of lighting run in a scene with black flat ambient and no fog, whose settings are put back after.</summary>
internal static class DarkScene
{
    internal static void Run(WindowFixture window, int size, Action<Engine, RenderTexture> test)
    {
        var engine = Engine.Start(window.Host);
        var (mode, sky, equator, ground, fog) = (RenderSettings.ambientMode, RenderSettings.ambientSkyColor, RenderSettings.ambientEquatorColor,
            RenderSettings.ambientGroundColor, RenderSettings.fog);
        var (fogMode, density, start, end, fogColor) = (RenderSettings.fogMode, RenderSettings.fogDensity, RenderSettings.fogStartDistance,
            RenderSettings.fogEndDistance, RenderSettings.fogColor);
        // The skybox is not changed here, but a callback may set it, as the sky exposure test
        // does, so it is saved too.
        var skybox = RenderSettings.skybox;
        var rt = new RenderTexture(size, size, 24) { name = "view" };
        try
        {
            RenderSettings.ambientMode = AmbientMode.Flat;
            RenderSettings.ambientSkyColor = Color.black;
            RenderSettings.fog = false;
            test(engine, rt);
        }
        finally
        {
            rt.Release();
            LightmapSettings.lightmaps = [];
            LightmapSettings.lightmapsMode = LightmapsMode.NonDirectional;
            (RenderSettings.ambientMode, RenderSettings.ambientSkyColor, RenderSettings.ambientEquatorColor, RenderSettings.ambientGroundColor) = (mode, sky, equator, ground);
            (RenderSettings.fog, RenderSettings.fogMode, RenderSettings.fogDensity, RenderSettings.fogStartDistance) = (fog, fogMode, density, start);
            (RenderSettings.fogEndDistance, RenderSettings.fogColor, RenderSettings.skybox) = (end, fogColor, skybox);
            engine.Shutdown();
        }
    }
}
