/*
 * Draws two lit quads, each seen by its own camera into its own texture, and reads the centre
 * pixels to find which directional light each camera used. Layers decide everything: the world
 * camera renders all but the UI layer, the UI camera only that layer, and a light counts for a
 * camera by the layer of its object. The test then switches off the window light and moves the sun
 * to the UI layer, stepping a frame before each new read.
 */
using Tarn.Tests.Shared;
using TarnEngine.Rendering;
using TarnEngine.Tests.Desktop;

namespace TarnEngine.Tests.Rendering;

/// <summary>Each camera's main light, drawn on the GPU and read back.</summary>
[Collection(WindowCollection.Name)]
public sealed class CameraLightRenderTests(WindowFixture window)
{
    private const int Size = 32;
    private const int UILayer = 5;

    [WindowFact]
    public void Each_camera_is_lit_by_the_brightest_directional_light_on_a_layer_it_renders()
    {
        var engine = Engine.Start(window.Host);
        // Render settings are static and outlive the engine instance, so the old values are kept
        // and put back in the finally block.
        var (mode, sky, fog) = (RenderSettings.ambientMode, RenderSettings.ambientSkyColor, RenderSettings.fog);
        var world = new RenderTexture(Size, Size, 24) { name = "world" };
        var ui = new RenderTexture(Size, Size, 24) { name = "ui" };
        try
        {
            RenderSettings.ambientMode = AmbientMode.Flat;
            // With black flat ambient and no fog, a quad without a main light reads pure black,
            // which the later assertions rely on.
            RenderSettings.ambientSkyColor = Color.black;
            RenderSettings.fog = false;
            var lit = LightingRenderTests.ContentShader("scene_common.shader");
            var mesh = LightingRenderTests.LitQuad(4f, new Vector3(0f, 0f, -1f));
            RenderScene.Renderer("world quad", mesh, Vector3.zero, RenderScene.Material(lit, Color.white));
            // Placed 100 units to the side, together with the UI camera, so the two views do not
            // overlap.
            var uiQuad = RenderScene.Renderer("ui quad", mesh, new Vector3(100f, 0f, 0f), RenderScene.Material(lit, Color.white));
            uiQuad.sceneObject.layer = UILayer;

            var worldCamera = RenderScene.Camera("world camera", 0f, world);
            // Clears bit 5 and leaves the others set, the exact complement of the UI camera's
            // mask.
            worldCamera.cullingMask = ~(1 << UILayer);
            var uiCamera = RenderScene.Camera("ui camera", 1f, ui);
            uiCamera.transform.position = new Vector3(100f, 0f, -5f);
            uiCamera.cullingMask = 1 << UILayer;

            // The sun is the brightest light of the frame and lights every layer, but its object is not on the UI layer.
            var sun = LightingRenderTests.AddLight(LightType.Directional, Color.red, 1f, Vector3.zero, Quaternion.identity);
            // Half intensity on a white surface gives 0.5 * 255 = 127.5, read back as 128 green.
            var windowLight = LightingRenderTests.AddLight(LightType.Directional, Color.green, 0.5f, Vector3.zero, Quaternion.identity);
            windowLight.sceneObject.layer = UILayer;
            windowLight.cullingMask = 1 << UILayer;

            engine.Step();
            LightingRenderTests.AssertColor(new Color32(255, 0, 0, 255), Pixels.Read(world, 16, 16), "the world camera is lit by the sun");
            LightingRenderTests.AssertColor(new Color32(0, 128, 0, 255), Pixels.Read(ui, 16, 16), "the UI camera is lit by the window's light");

            windowLight.enabled = false;
            engine.Step();
            LightingRenderTests.AssertColor(new Color32(0, 0, 0, 255), Pixels.Read(ui, 16, 16),
                "with the window's light off the UI camera has no main light: the sun's layer is not rendered by it");

            windowLight.enabled = true;
            // One move changes both results: the UI camera now has two candidates and takes
            // intensity 1 over 0.5, and the world camera loses its only light.
            sun.sceneObject.layer = UILayer;
            engine.Step();
            LightingRenderTests.AssertColor(new Color32(255, 0, 0, 255), Pixels.Read(ui, 16, 16), "on the UI layer the brighter sun wins");
            LightingRenderTests.AssertColor(new Color32(0, 0, 0, 255), Pixels.Read(world, 16, 16), "and the world camera has none left");
        }
        finally
        {
            // Runs when an assertion fails too, and releases the textures while the engine is
            // still running.
            world.Release();
            ui.Release();
            (RenderSettings.ambientMode, RenderSettings.ambientSkyColor, RenderSettings.fog) = (mode, sky, fog);
            engine.Shutdown();
        }
    }
}
