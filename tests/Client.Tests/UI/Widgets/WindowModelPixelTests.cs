/*
 * Renders one window with a masked, lit model into a 64 by 64 texture and compares single pixels
 * with colours worked out by hand. The test builds the camera, the window, its mask and the model,
 * activates the window last, steps the engine and reads one pixel on each side of the mask's edge.
 * It then disables the window's lighting and reads the inner pixel again. Render settings are
 * global, so they are saved first and put back in the finally block.
 */
using Tarn.Tests.Shared;
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Rendering;
using TarnEngine.UI;
using VeskFramework;

namespace Client.Tests.UI.Widgets;

/// <summary>A model inside a window's stencil mask, lit by the window's lighting, drawn on the GPU and read back.</summary>
[Collection(DemoWindowCollection.Name)]
public sealed class WindowModelPixelTests(DemoWindowFixture window)
{
    private const int Size = 64;
    private const int UILayer = 5;

    private static void AssertColor(Color32 expected, Color32 actual, string what) => Pixels.AssertNear(expected, actual, what, 4);

    /// <summary>
    /// With anchors and pivot all at zero, the rectangle's position counts from the parent's lower
    /// left corner and sizeDelta is the plain size, so a mask of (0, 0, 32, 64) covers the left
    /// half of the view.
    /// </summary>
    private static SceneObject Ui(string name, Transform parent, Rect rect)
    {
        var so = new SceneObject(name, typeof(RectTransform)) { layer = UILayer };
        var rt = (RectTransform)so.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = rect.size;
        rt.anchoredPosition = rect.position;
        return so;
    }

    [WindowFact]
    public void A_masked_model_shows_only_inside_its_window_mask_lit_by_the_windows_override()
    {
        var engine = Engine.Start(window.Host);
        var (mode, sky, fog) = (RenderSettings.ambientMode, RenderSettings.ambientSkyColor, RenderSettings.fog);
        var rt = new RenderTexture(Size, Size, 24) { name = "ui view" };
        try
        {
            // Flat black ambient and no fog leave the window's override as the only source of
            // colour on the model.
            RenderSettings.ambientMode = AmbientMode.Flat;
            RenderSettings.ambientSkyColor = Color.black;
            RenderSettings.fog = false;
            var shader = WidgetStage.ContentShader("ui_model_masked.shader");

            var cam = WidgetStage.UICamera(rt, UILayer);
            cam.sceneObject.AddComponent<UILighting>().enabled = false;
            // The world's sun: brighter, but not on a layer the UI camera renders.
            var sun = new SceneObject("sun").AddComponent<Light>();
            sun.type = LightType.Directional;
            sun.intensity = 2f;

            var windowObject = new SceneObject("window", typeof(RectTransform)) { layer = UILayer };
            // Built while inactive, so the canvas, lighting, mask and model start together with
            // their fields filled.
            windowObject.SetActive(false);
            var canvas = windowObject.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = cam;
            canvas.planeDistance = 50f;
            var lit = windowObject.AddComponent<UILightingOverride>();
            lit.EquatorColor = new Color(0.2f, 0f, 0f, 1f);
            lit.DirLightColor = new Color(0f, 0.5f, 0f, 1f);
            lit.DirLightIntensity = 1f;
            // Without rotation the light shines along +z, straight onto normals that point to -z,
            // so the surface gets the full light colour.
            lit.DirLightRotation = Vector3.zero;

            // The mask covers the left half; its graphic draws white where the model does not.
            var maskObject = Ui("mask", windowObject.transform, new Rect(0, 0, Size / 2, Size));
            maskObject.AddComponent<Image>().color = Color.white;
            maskObject.AddComponent<UIMask>();
            // A model over the whole view, facing the camera, in front of the canvas.
            var model = new SceneObject("model") { layer = UILayer };
            model.transform.SetParent(windowObject.transform, false);
            model.transform.position = new Vector3(0f, 0f, 40f);
            // The corners at plus and minus 40 reach past the view, which spans -32 to 32, so the
            // mask and not the mesh's edge decides where the model ends.
            var quad = new Mesh
            {
                vertices = [new(-40f, -40f, 0f), new(-40f, 40f, 0f), new(40f, 40f, 0f), new(40f, -40f, 0f)],
                normals = [new(0f, 0f, -1f), new(0f, 0f, -1f), new(0f, 0f, -1f), new(0f, 0f, -1f)],
                uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
            };
            quad.triangles = [0, 1, 2, 2, 3, 0];
            quad.RecalculateBounds();
            model.AddComponent<MeshFilter>().sharedMesh = quad;
            var material = new Material(shader);
            material.SetColor("_Color", Color.white);
            material.renderQueue = 3000;
            model.AddComponent<MeshRenderer>().sharedMaterial = material;
            model.AddComponent<UIModelMask>();
            windowObject.SetActive(true);

            engine.Step();
            // The normals are horizontal, so the equator colour applies: 0.2 * 255 = 51 red. The
            // light adds 0.5 * 255, rounded to 128 green. The sun would push these values up if it
            // reached this layer.
            AssertColor(new Color32(51, 128, 0, 255), Pixels.Read(rt, 16, 32), "inside the mask: the window's equator ambient plus its light");
            // x = 48 lies right of the mask's edge at 32, where only the camera's black clear
            // colour remains.
            AssertColor(new Color32(0, 0, 0, 255), Pixels.Read(rt, 48, 32), "outside the mask the model does not draw");

            windowObject.GetComponent<UILightingOverride>()!.enabled = false;
            engine.Step();
            // Black also shows that the model is still drawn, since the mask's own graphic would
            // read white here.
            AssertColor(new Color32(0, 0, 0, 255), Pixels.Read(rt, 16, 32), "the window's lighting off: no light reaches the UI layer and the scene ambient is black");
        }
        finally
        {
            rt.Release();
            (RenderSettings.ambientMode, RenderSettings.ambientSkyColor, RenderSettings.fog) = (mode, sky, fog);
            engine.Shutdown();
        }
    }
}
