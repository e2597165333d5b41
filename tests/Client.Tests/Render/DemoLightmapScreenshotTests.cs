using Client.Tests.UI;
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;

namespace Client.Tests.Render;

/// <summary>The demo world's ground with its baked lightmap, as the game loads it, drawn at a small size.</summary>
[Collection(DemoWindowCollection.Name)]
public sealed class DemoLightmapScreenshotTests(DemoWindowFixture window)
{
    private readonly List<string> shots = [];

    [WindowFact]
    public void The_ground_shows_the_shadow_baked_beside_the_stone_block_and_loses_it_without_the_lightmap()
    {
        using var run = new DemoRun(window.Host);
        SceneObject.Find("Main Camera")!.SetActive(false);
        bool? loaded = null;
        LoaderFactory.LoadScene("scenes/demo3d.scene.json", LoaderMode.Async, (ok, _) => loaded = ok);
        run.StepUntil(() => loaded is not null, 600);
        Assert.True(loaded, string.Join("\n", run.Logs.Select(l => l.Message)));
        foreach (var c in Camera.allCameras)
            c.enabled = c.name == "Demo Camera";
        var camera = SceneObject.Find("Demo Camera")!.GetComponent<Camera>()!;
        var ground = SceneObject.Find("Ground")!.GetComponent<Renderer>()!;
        Assert.Equal((0, new Vector4(1f, 1f, 0f, 0f)), (ground.lightmapIndex, ground.lightmapScaleOffset));
        Assert.Equal("demo3d_light0", LightmapSettings.lightmaps[0].lightmapColor!.name);
        // Only the baked shadow may darken the ground here.
        SceneObject.Find("Sun")!.GetComponent<Light>()!.shadows = LightShadows.None;
        var installed = LightmapSettings.lightmaps;
        try
        {
            run.Step(2);
            var (baked, open) = Ground(camera);
            LightmapSettings.lightmaps = [];
            run.Step(2);
            var (plainShade, plainOpen) = Ground(camera);
            // Relative to open ground in front of it, the spot darkens with the lightmap and not without it.
            var withMap = (double)Brightness(baked) / Brightness(open);
            var withoutMap = (double)Brightness(plainShade) / Brightness(plainOpen);
            Assert.True(withMap < 0.75 * withoutMap, $"with the lightmap {baked} against {open}; without it {plainShade} against {plainOpen}; screenshots {string.Join(", ", shots)}");
        }
        finally
        {
            LightmapSettings.lightmaps = installed;
        }
    }

    /// <summary>The ground just beyond the stone block on the side away from the sun, and open ground in front of it.</summary>
    private (Color32 Shade, Color32 Open) Ground(Camera camera)
    {
        var shot = window.Screenshot();
        shots.Add(shot.name);
        Color32 At(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return shot.GetPixel32((int)p.x, (int)p.y);
        }
        return (At(new Vector3(-2.1f, 0f, 4.3f)), At(new Vector3(-5.5f, 0f, 1.5f)));
    }

    private static int Brightness(Color32 c) => c.r + c.g + c.b;
}
