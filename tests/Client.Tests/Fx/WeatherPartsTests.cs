/*
 * Checks the values that the rain and cloud components write into materials and, for the clouds,
 * their placement before the camera. Rain advances by stepping the host, while the overlay is
 * driven by direct RenderStep calls with a camera built in the test. Both are configured on an
 * inactive object and activated afterwards.
 */
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework.Weather;

namespace Client.Tests.Fx;

public sealed class WeatherPartsTests : IDisposable
{
    private const string ShaderText = """
        // shader: Test/Weather
        // properties: _MainTex=Texture _RainIntensity=Float _ThunderLighting=Color _ShadowFactor=Vector _CloudFactor=Vector
        // pass: Base
        #vertex
        void main() {}
        #fragment
        void main() {}
        """;

    private readonly FxHost host = new();
    private readonly Material material = new(Shader.Parse(ShaderText, "Test/Weather"));

    public void Dispose() => host.Dispose();

    [Fact]
    public void Rain_follows_its_curves_into_the_material_and_the_thunder_volume()
    {
        var go = new SceneObject("Rain");
        go.SetActive(false);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        var thunder = go.AddComponent<AudioSource>();
        var rain = go.AddComponent<RainController>();
        // Both curves are flat, so the results do not depend on how far the two steps move along
        // them.
        rain.rainCurve = new AnimationCurve(new Keyframe(0, 0.4f), new Keyframe(10, 0.4f));
        rain.thunderCurve = new AnimationCurve(new Keyframe(0, 0.5f), new Keyframe(10, 0.5f));
        rain.lightingColor = new Color(1, 0.8f, 0.6f, 1);
        go.SetActive(true);
        host.Step(2);
        Assert.Equal(0.4f, rain.weatherMaterial!.GetFloat("_RainIntensity"), 4);
        Assert.Equal(0.8f, thunder.volume, 4);
        // The lighting colour is scaled by the thunder value 0.5 in all four channels, alpha
        // included: 0.8 becomes 0.4.
        Assert.Equal(new Color(0.5f, 0.4f, 0.3f, 0.5f), rain.weatherMaterial.GetColor("_ThunderLighting"));
    }

    [Fact]
    public void The_cloud_overlay_fills_the_far_end_of_the_camera_and_sets_its_shadow_factor()
    {
        var camGo = new SceneObject("Cam");
        var cam = camGo.AddComponent<Camera>();
        cam.farClipPlane = 100f;
        cam.fieldOfView = 60f;
        cam.aspect = 16f / 9f;
        var go = new SceneObject("Clouds");
        go.SetActive(false);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        var overlay = go.AddComponent<CloudShadowOverlay>();
        overlay.shadowIntensity = 0.5f;
        go.SetActive(true);
        Assert.Equal(new Vector4(0.5f, 0.48f, 0.385f, 1f), material.GetVector("_ShadowFactor"));

        overlay.RenderStep(cam);
        // With the camera at the origin, the overlay sits 0.1 before the far plane at 100. Filling
        // the view there takes a height of 2 * 99.9 * tan(30 degrees) = 115.35 and a width of 16/9
        // of that, 205.07.
        Assert.Equal(99.9f, go.transform.position.z, 3);
        Assert.InRange(overlay._localScaleCache.x, 205.0f, 205.2f);
        Assert.InRange(overlay._localScaleCache.y, 115.3f, 115.4f);

        host.Step();
        // One frame of 1/60 second takes 199.99 past 200, and the counter must wrap to near 0.
        overlay.timeOfDuation = 199.99f;
        overlay.RenderStep(cam);
        Assert.True(overlay.timeOfDuation < 0.1f);
    }
}
