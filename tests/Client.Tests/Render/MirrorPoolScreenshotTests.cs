using Client.Tests.UI;
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Client.Tests.Render;

/// <summary>The demo's mirror pool as the game loads it: its scene camera's strip shows the props and their reflections.</summary>
[Collection(DemoWindowCollection.Name)]
public sealed class MirrorPoolScreenshotTests(DemoWindowFixture window)
{
    [WindowFact]
    public void The_scene_camera_sees_the_props_mirrored_in_the_pool_and_the_chrome_block_shows_the_probe()
    {
        using var run = new DemoRun(window.Host);
        SceneObject.Find("Main Camera")!.SetActive(false);
        bool? loaded = null;
        LoaderFactory.LoadScene("scenes/mirror_demo.scene.json", LoaderMode.Async, (ok, _) => loaded = ok);
        run.StepUntil(() => loaded is not null, 600);
        Assert.True(loaded, string.Join("\n", run.Logs.Select(l => l.Message)));
        // The places' views draw under the UI, as every window may stand over them: the demo window goes.
        run.Window.sceneObject.SetActive(false);
        run.Step(3);
        var camera = SceneObject.Find("SceneCamera")!.GetComponent<Camera>()!;
        var plane = SceneObject.Find("Mirror")!.GetComponent<ReflectivePlaneHelper>()!;
        Assert.Equal((camera.pixelWidth / 2, camera.pixelHeight / 2), (plane.reflectionTexture!.width, plane.reflectionTexture.height));
        var shot = window.Screenshot();

        Color32 At(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return shot.GetPixel32((int)p.x, (int)p.y);
        }
        var brick = SceneObject.Find("Brick Block")!.transform.position;
        var above = At(brick);
        // The mirror lies 0.05 above the pool's surface, so the image of a point at height h is at 0.1 - h.
        var image = At(new Vector3(brick.x, 0.1f - brick.y, brick.z));
        var bare = At(new Vector3(brick.x + 1.1f, 0.1f - brick.y, brick.z));
        Assert.True(above.r > above.g + 20, $"the brick block: {above}; screenshot {shot.name}");
        Assert.True(image.r - image.b > bare.r - bare.b + 20, $"the brick's red image in the pool {image} against the bare pool beside it {bare}; screenshot {shot.name}");

        // Dark grey on its own, the chrome block shows the probe's coloured surroundings.
        var chrome = At(SceneObject.Find("Chrome Block")!.transform.position + new Vector3(0f, 0.2f, -0.55f));
        Assert.True(Math.Max(chrome.r, Math.Max(chrome.g, chrome.b)) > 110, $"the chrome block reflects the probe: {chrome}; screenshot {shot.name}");
    }
}
