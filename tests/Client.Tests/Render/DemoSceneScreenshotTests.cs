using Client.Tests.UI;
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;

namespace Client.Tests.Render;

/// <summary>The demo's 3D scene as the game loads it, drawn behind the demo window at a small size.</summary>
[Collection(DemoWindowCollection.Name)]
public sealed class DemoSceneScreenshotTests(DemoWindowFixture window)
{
    [WindowFact]
    public void The_demo_scene_draws_sky_ground_and_props_behind_the_window()
    {
        Texture2D withUi, sceneOnly;
        using (var run = new DemoRun(window.Host))
        {
            // The scene brings its own main camera.
            SceneObject.Find("Main Camera")!.SetActive(false);
            bool? loaded = null;
            LoaderFactory.LoadScene("scenes/demo3d.scene.json", LoaderMode.Async, (ok, _) => loaded = ok);
            run.StepUntil(() => loaded is not null, 600);
            Assert.True(loaded, string.Join("\n", run.Logs.Select(l => l.Message)));
            run.Step(3);
            withUi = window.Screenshot();
            foreach (var c in Camera.allCameras)
            {
                if (c.name != "Demo Camera")
                    c.enabled = false;
            }
            run.Step(2);
            sceneOnly = window.Screenshot();
        }

        // Rows count from the bottom. Beside the window the sky shows (under the guide's dimming layer when the
        // window finished opening during the load); over the middle the window does.
        var beside = withUi.GetPixel32(4, 265);
        Assert.True(IsSky(beside) || (beside.b > beside.r + 15 && beside.b >= beside.g), $"sky beside the window: {beside}; screenshot {withUi.name}");
        Assert.False(IsSky(withUi.GetPixel32(240, 200)), $"the window is drawn over the scene; screenshot {withUi.name}");

        Assert.True(IsSky(sceneOnly.GetPixel32(240, 265)), $"sky: {sceneOnly.GetPixel32(240, 265)}; screenshot {sceneOnly.name}");
        var ground = sceneOnly.GetPixel32(240, 8);
        Assert.True(ground.g > ground.r + 30 && ground.g > ground.b + 30, $"the lit, textured ground is green: {ground}; screenshot {sceneOnly.name}");
        Assert.True(Count(sceneOnly, c => c.r > 200 && c.g > 160 && c.b < 110) > 40, $"no unlit yellow block; screenshot {sceneOnly.name}");
        Assert.True(Count(sceneOnly, c => c.r > 90 && c.g < 60 && c.b < 60) > 40, $"no lit red brick; screenshot {sceneOnly.name}");
        Assert.True(Count(sceneOnly, c => c.b > 200 && c.r < 140 && c.b > c.g + 10) > 40, $"no blue glass blended over the scene; screenshot {sceneOnly.name}");
    }

    /// <summary>The scene's sky above the horizon: a light blue, bluest at the top.</summary>
    private static bool IsSky(Color32 c) => c.b > 180 && c.b > c.r + 30 && c.b > c.g + 15;

    private static int Count(Texture2D shot, Func<Color32, bool> test)
    {
        var n = 0;
        foreach (var c in shot.GetPixels32())
        {
            if (test(c))
                n++;
        }
        return n;
    }
}
