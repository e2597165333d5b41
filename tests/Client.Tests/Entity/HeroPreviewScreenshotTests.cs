using Client.Tests.UI;
using Quarnel.Entity;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

/// <summary>The demo hero as its script assembles it, recoloured, in the preview window.</summary>
[Collection(DemoWindowCollection.Name)]
public sealed class HeroPreviewScreenshotTests(DemoWindowFixture window)
{
    [WindowFact]
    public void The_recoloured_hero_stands_in_the_preview_window()
    {
        Texture2D shot;
        Rect view;
        try
        {
            using var run = new DemoRun(window.Host);
            ModelFactory.Instance = new ModelFactory();
            EntityFactory.Instance = new EntityFactory();
            var hero = (LuaTableRef)run.Lua.DoString("hero = require('Logic/DemoHero').Start() return hero")[0]!;
            run.StepUntil(() => run.Lua.DoString("return hero.preview ~= nil and hero.preview.modelId ~= nil")[0] is true, 600);
            // The demo's own timer would move on to the next scheme; hold it on scheme 1.
            run.Lua.DoString("hero.clock = -1e9 hero.preview:ApplyScheme(1)");
            // The stage turns for as many frames as the loads take: face the hero front on and stop it.
            run.Lua.DoString("hero.preview.stage.localEulerAngles = Vector3.New(0, 0, 0) hero.preview.stage = nil");
            run.Step(10);
            var image = ((SceneObject)run.Lua.DoString("return hero.preview.view")[0]!).GetComponent<RawImage>()!;
            view = ScreenRect(image);
            var errors = run.Logs.Where(l => l.Type is LogType.Exception or LogType.Error).Select(l => l.Message).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));
            // Wait for the recoloured shirt by frames, bounded, rather than trusting a fixed count of them.
            shot = window.Screenshot();
            for (var tries = 0; tries < 60 && Count(shot, view, Orange) <= 20; tries++)
            {
                run.Step(5);
                shot = window.Screenshot();
            }
            hero.Dispose();
        }
        finally
        {
            EntityFactory.Instance = null;
        }

        // Scheme 1 turns the blue shirt orange and keeps the skin and the trousers.
        Assert.True(Count(shot, view, Orange) > 20, $"no orange shirt; screenshot {shot.name}");
        Assert.True(Count(shot, view, c => c.r > 170 && c.g > 140 && c.b is > 100 and < 200 && c.r > c.b + 40) > 4, $"no skin; screenshot {shot.name}");
        Assert.True(Count(shot, view, c => c.b > 120 && c.b > c.r + 60) < 5, $"the shirt is still blue; screenshot {shot.name}");
    }

    private static bool Orange(Color32 c) => c.r > 150 && c.g is > 60 and < 150 && c.b < 90;

    private static Rect ScreenRect(RawImage image)
    {
        var corners = new Vector3[4];
        image.rectTransform!.GetWorldCorners(corners);
        var camera = (TarnEngine.Rendering.Camera)image.canvas!.rootCanvas.worldCamera!;
        var a = camera.WorldToScreenPoint(corners[0]);
        var b = camera.WorldToScreenPoint(corners[2]);
        return Rect.MinMaxRect(a.x, a.y, b.x, b.y);
    }

    private static int Count(Texture2D shot, Rect view, Func<Color32, bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, (int)view.yMin); y < Math.Min(shot.height, (int)view.yMax); y++)
        {
            for (var x = Math.Max(0, (int)view.xMin); x < Math.Min(shot.width, (int)view.xMax); x++)
            {
                if (test(shot.GetPixel32(x, y)))
                    n++;
            }
        }
        return n;
    }
}
