/*
 * Checks that a UI camera renders with its own fog and ambient settings and puts the scene's back
 * afterwards, and that open windows can take over its lighting. UILighting sits on the camera and
 * holds the current values, while UILightingOverride sits on a window and finds that UILighting
 * through the canvas's camera. RenderProbe records the settings in force during a render.
 * RenderSettings is global, so the fixture saves it, sets known values and restores them in
 * `Dispose`.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Rendering;
using TarnEngine.UI;
using VeskFramework;

namespace Client.Tests.UI.Widgets;

public sealed class UILightingTests : IDisposable
{
    private readonly WidgetStage stage = new();
    private readonly Camera uiCamera;
    private readonly UILighting lighting;
    private readonly RenderProbe probe;
    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the values from
    /// before the test changed them.
    /// </summary>
    private readonly bool fog = RenderSettings.fog;
    private readonly AmbientMode mode = RenderSettings.ambientMode;
    private readonly Color sky = RenderSettings.ambientSkyColor;

    public UILightingTests()
    {
        var so = new SceneObject("UICam");
        uiCamera = so.AddComponent<Camera>();
        so.AddComponent<CamFogDisabler>();
        lighting = so.AddComponent<UILighting>();
        // Lighting starts switched off, so a test sees it on only by its own doing or through a
        // window.
        lighting.enabled = false;
        // Added after the fog disabler and the lighting, and expected to see the settings as those
        // two leave them.
        probe = so.AddComponent<RenderProbe>();
        RenderSettings.fog = true;
        RenderSettings.ambientMode = AmbientMode.Flat;
        RenderSettings.ambientSkyColor = Color.gray;
    }

    public void Dispose()
    {
        // Without this the fog, mode and colour chosen here would carry over into later tests.
        RenderSettings.fog = fog;
        RenderSettings.ambientMode = mode;
        RenderSettings.ambientSkyColor = sky;
        stage.Dispose();
    }

    private UILightingOverride Window(string name, Color skyColor, float intensity = 2f)
    {
        var so = stage.Ui(name);
        // The window is built inactive so that its camera and light values are in place before it
        // first enables; the caller decides when to show it.
        so.SetActive(false);
        var canvas = so.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = uiCamera;
        var lit = so.AddComponent<UILightingOverride>();
        lit.SkyColor = skyColor;
        lit.DirLightIntensity = intensity;
        lit.DirLightRotation = new Vector3(30, 40, 0);
        return lit;
    }

    private void Render()
    {
        // Cleared first, so that `Single()` also verifies that one render leaves exactly one
        // record.
        probe.Seen.Clear();
        uiCamera.Render();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ui_camera_renders_without_fog_and_the_scene_settings_are_back_afterwards(bool lit)
    {
        lighting.SkyColor = Color.red;
        lighting.enabled = lit;
        Render();
        var (seenFog, seenMode, seenSky) = probe.Seen.Single();
        Assert.False(seenFog);
        // Fog is off in both cases, but the ambient mode and sky change only while the lighting is
        // enabled; otherwise the scene's Flat and gray show through.
        Assert.Equal(lit ? AmbientMode.Trilight : AmbientMode.Flat, seenMode);
        Assert.Equal(lit ? Color.red : Color.gray, seenSky);
        Assert.True(RenderSettings.fog);
        Assert.Equal(AmbientMode.Flat, RenderSettings.ambientMode);
        Assert.Equal(Color.gray, RenderSettings.ambientSkyColor);
    }

    [Fact]
    public void Closing_the_newer_of_two_lit_windows_gives_the_lighting_back_to_the_older_one()
    {
        var first = Window("first", Color.red);
        var second = Window("second", Color.blue, 10f);
        first.sceneObject.SetActive(true);
        Assert.True(lighting.enabled);
        Assert.Equal(Color.red, lighting.SkyColor);
        second.sceneObject.SetActive(true);
        Assert.Equal(Color.blue, lighting.SkyColor);
        Assert.Equal(10f, lighting.DirLightIntensity); // applied as stored, not clamped
        Assert.Equal(40f, lighting.DirLightRotation.y, 3);

        // Closing the newer window must reapply the older one's red, not just leave the last blue
        // in place.
        second.sceneObject.SetActive(false);
        Assert.True(lighting.enabled);
        Assert.Equal(Color.red, lighting.SkyColor);
        Render();
        Assert.Equal(Color.red, probe.Seen.Single().Sky);

        // Closing the older one while the newer is shown keeps the newer's settings.
        second.sceneObject.SetActive(true);
        first.sceneObject.SetActive(false);
        Assert.True(lighting.enabled);
        Assert.Equal(Color.blue, lighting.SkyColor);
        // With no lit window left, both the lighting component and its directional light go off.
        second.sceneObject.SetActive(false);
        Assert.False(lighting.enabled);
        Assert.False(lighting.EnsureDirLight().enabled);
    }

    [Fact]
    public void Saving_clamps_the_intensity_and_canvases_that_have_a_camera_keep_it()
    {
        var lit = Window("w", Color.red);
        lighting.DirLightIntensity = 10f;
        // Saving copies from the camera's lighting into the window's override and limits the
        // intensity: 10 is stored as 8. Applying an override has no such limit.
        lit.SaveUILighting();
        Assert.Equal(8f, lit.DirLightIntensity);
        lit.EnsureCanvasMode();
        Assert.Same(uiCamera, lit.GetComponent<Canvas>()!.worldCamera);

        var bare = stage.Ui("bare");
        bare.AddComponent<Canvas>();
        var none = bare.AddComponent<UILightingOverride>();
        // A canvas without a camera leads to no UILighting, and the lookup answers null instead of
        // throwing.
        Assert.Null(none.GetUILighting());
    }

    [Fact]
    public void The_light_is_made_on_first_need_on_the_ui_layer_lighting_only_that_layer()
    {
        var so = new SceneObject("cam2");
        // Inactive, so that enabling cannot create the light before the check below.
        so.SetActive(false);
        var fresh = so.AddComponent<UILighting>();
        Assert.Null(so.transform.Find("UIDirLight"));
        // The read is made for its side effect: the first access to a light property creates the
        // UIDirLight child.
        _ = fresh.DirLightColor;
        var light = so.transform.Find("UIDirLight")!.GetComponent<Light>()!;
        int ui = LayerMask.NameToLayer("UI");
        Assert.Equal(ui, light.sceneObject.layer);
        // The mask holds one bit, at the layer's index; an index of 5, for example, would give 32.
        Assert.Equal(1 << ui, light.cullingMask);
        Assert.Equal(LightType.Directional, light.type);
    }
}
