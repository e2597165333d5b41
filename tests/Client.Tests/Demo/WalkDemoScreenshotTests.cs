using Client.Tests.UI;
using Quarnel;
using TarnEngine;
using TarnEngine.Navigation;
using TarnEngine.Rendering;

namespace Client.Tests;

/// <summary>The walk demo as the game loads it, drawn at a small size in its place of the window.</summary>
[Collection(DemoWindowCollection.Name)]
public sealed class WalkDemoScreenshotTests(DemoWindowFixture window)
{
    [WindowFact]
    public void The_hero_ring_and_rock_draw_in_the_walk_view()
    {
        Texture2D shot;
        Rect view;
        using (var run = new DemoRun(window.Host))
        {
            // The walk area has no light of its own: as in the game, the 3D world beside it brings the sun and sky.
            bool? world = null;
            LoaderFactory.LoadScene("scenes/demo3d.scene.json", LoaderMode.Async, (ok, _) => world = ok);
            run.StepUntil(() => world is not null, 600);
            bool? loaded = null;
            LoaderFactory.LoadScene("scenes/nav_demo.scene.json", LoaderMode.Async, (ok, _) => loaded = ok);
            run.StepUntil(() => loaded is not null, 600);
            Assert.True(loaded, string.Join("\n", run.Logs.Select(l => l.Message)));
            // The places' views draw under the UI, as every window may stand over them: the demo window goes.
            run.Window.sceneObject.SetActive(false);
            run.Step(3);
            var camera = SceneObject.Find("Walk Camera")!.GetComponent<Camera>()!;
            view = camera.pixelRect;
            Assert.True(SceneObject.Find("Hero")!.GetComponent<NavMeshAgent>()!.isOnNavMesh);
            shot = window.Screenshot();
        }

        // Counted inside the walk view only: the window and the 3D scene beside it have their own blues and yellows.
        Assert.True(Count(shot, view, c => c.b > 140 && c.b > c.r + 80 && c.b > c.g + 50) > 15, $"no blue hero; screenshot {shot.name}");
        Assert.True(Count(shot, view, c => c.r > 200 && c.g > 160 && c.b < 80) > 30, $"no yellow ring; screenshot {shot.name}");
        Assert.True(Count(shot, view, c => c.r > 90 && System.Math.Abs(c.r - c.g) < 12 && System.Math.Abs(c.g - c.b) < 12) > 40, $"no grey rock; screenshot {shot.name}");
    }

    private static int Count(Texture2D shot, Rect view, Func<Color32, bool> test)
    {
        var n = 0;
        for (var y = (int)view.yMin; y < (int)view.yMax; y++)
        {
            for (var x = (int)view.xMin; x < (int)view.xMax; x++)
            {
                if (test(shot.GetPixel32(x, y)))
                    n++;
            }
        }
        return n;
    }
}
