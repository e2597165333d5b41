/*
 * Draws one grey-lit quad through the shader read from content/shaders, into a 16 by 16 target,
 * and compares the centre pixel at three stages. The stages build on one another within a single
 * test: no tint, then the high noon tint, then half red fog over the tinted quad. Each stage
 * changes global state, calls engine.Step to draw a frame, and reads the result back. The clock,
 * the tint colour and the render settings are global, so the finally block puts them back before
 * the engine and the world go down.
 */
using Tarn.Tests.Shared;
using Client.Tests.UI;
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Tarn.Client.Tests.Render;

/// <summary>The day-night tint and the fog volumes as the scene shader draws them, at a small size.</summary>
[Collection(DemoWindowCollection.Name)]
public sealed class DayNightLookTests(DemoWindowFixture window)
{
    private const int Size = 16;
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static Shader SceneShader()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output folder to the one holding the solution file. With no such
        // folder above, dir becomes null at the root and the loop throws.
        while (!File.Exists(Path.Combine(dir!.FullName, "Tarn.slnx")))
            dir = dir.Parent;
        var path = Path.Combine(dir.FullName, "content", "shaders", "scene_common.shader");
        return Shader.Parse(File.ReadAllText(path), "scene_common", path);
    }

    private static Color32 Centre(RenderTexture rt) => Pixels.Read(rt, Size / 2, Size / 2);

    private static void AssertNear(Color32 expected, Color32 actual, string what) => Pixels.AssertNear(expected, actual, what, 4);

    [WindowFact]
    public void The_period_tint_colours_the_world_and_the_fog_of_a_volume_mixes_in()
    {
        var world = ClientWorld.Create();
        var engine = Engine.Start(window.Host);
        var saved = (RenderSettings.ambientMode, RenderSettings.ambientSkyColor, RenderSettings.ambientEquatorColor, RenderSettings.ambientGroundColor,
            RenderSettings.fog, RenderSettings.fogMode, RenderSettings.fogColor, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);
        var rt = new RenderTexture(Size, Size, 24);
        try
        {
            // Sky, equator and ground share one grey, so the ambient light does not depend on the
            // normal: white times 0.5 gives 128 in every channel.
            var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
            (RenderSettings.ambientMode, RenderSettings.ambientSkyColor, RenderSettings.ambientEquatorColor, RenderSettings.ambientGroundColor) =
                (AmbientMode.Trilight, grey, grey, grey);
            RenderSettings.fog = false;
            var quad = new SceneObject("quad");
            var mesh = new Mesh
            {
                vertices = [new(-2f, -2f, 0f), new(-2f, 2f, 0f), new(2f, 2f, 0f), new(2f, -2f, 0f)],
                uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
                normals = [new(0f, 0f, -1f), new(0f, 0f, -1f), new(0f, 0f, -1f), new(0f, 0f, -1f)],
            };
            mesh.triangles = [0, 1, 2, 2, 3, 0];
            quad.AddComponent<MeshFilter>().sharedMesh = mesh;
            var material = new Material(SceneShader());
            material.SetColor("_Color", Color.white);
            quad.AddComponent<MeshRenderer>().sharedMaterial = material;
            var cameraObject = new SceneObject("camera");
            cameraObject.transform.position = new Vector3(0f, 0f, -5f);
            var camera = cameraObject.AddComponent<TarnEngine.Rendering.Camera>();
            (camera.targetTexture, camera.clearFlags, camera.backgroundColor) = (rt, CameraClearFlags.SolidColor, Color.black);

            engine.Step();
            AssertNear(new Color32(128, 128, 128, 255), Centre(rt), "untinted");

            var profile = new SceneDayNightProfile();
            profile.HighNoon.TintColor = new Color(1f, 0.5f, 0.25f, 1f);
            // 72 * 1000 is a whole number of default cycles, so this is cycle time 20, inside high
            // noon (18 to 36).
            DayNightSystem.utcNow = () => Epoch.AddSeconds(72 * 1000 + 20);
            var managers = new SceneObject("RuntimeManagers");
            // Kept inactive until DefaultProfile is set, so the system does not start up without
            // its profile.
            managers.SetActive(false);
            managers.AddComponent<DayNightSystem>().DefaultProfile = profile;
            managers.SetActive(true);
            engine.Step();
            // The tint multiplies the lit grey by channel: 128 * 1, 128 * 0.5 and 128 * 0.25.
            AssertNear(new Color32(128, 64, 32, 255), Centre(rt), "high noon tint");

            // A red fog volume round the camera, 5 away from the quad between start 0 and end 10: half fog, tinted too.
            RenderSettings.fog = true;
            var volume = new SceneObject("mist");
            volume.AddComponent<BoxCollider>().size = new Vector3(100f, 100f, 100f);
            var fog = volume.AddComponent<FogVolume>();
            (fog.fogColor, fog.fogStart, fog.fogEnd) = (Color.red, 0f, 10f);
            // Lowers the minimum end distance below the volume's 10. A minimum of 20 would stretch
            // the fog, and a distance of 5 would then give a quarter instead of half.
            FogManager.SetGlobalFogMinDist(0f, 1f);
            engine.Step();
            // Half fog plus half quad: red (255 + 128) / 2, green 64 / 2, blue 32 / 2. The tint's
            // red is 1, so it leaves the red fog as it is.
            AssertNear(new Color32(191, 32, 16, 255), Centre(rt), "half red fog over the tinted quad");
        }
        finally
        {
            DayNightSystem.utcNow = static () => DateTime.UtcNow;
            // The global holds white minus the tint, so black means no tint for whatever draws
            // next.
            Shader.SetGlobalColor("_DayNightTintInv", Color.black);
            rt.Release();
            (RenderSettings.ambientMode, RenderSettings.ambientSkyColor, RenderSettings.ambientEquatorColor, RenderSettings.ambientGroundColor,
                RenderSettings.fog, RenderSettings.fogMode, RenderSettings.fogColor, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance) = saved;
            engine.Shutdown();
            world.Dispose();
        }
    }
}
