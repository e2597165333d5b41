/*
 * Renders one small scene three times, changing one setting group between frames, and compares the
 * pixels. The first frame has a sun without shadows, the second turns hard shadows on and the
 * third adds linear fog, so a difference between two frames can be put down to what was changed.
 * The scene is a figure from a bundle built in memory, a white ground and a camera tilted down at
 * them. The static render settings it changes are saved first and restored in the finally block,
 * before the engine shuts down.
 */
using Tarn.Tests.Shared;
using TarnEngine.Rendering;
using TarnEngine.Tests.Assets;
using TarnEngine.Tests.Desktop;

namespace TarnEngine.Tests.Rendering;

/// <summary>The demo's skinned figure on a lit ground with a shadowing sun and fog, at a small size.</summary>
[Collection(WindowCollection.Name)]
public sealed class DemoSceneRenderTests(WindowFixture window)
{
    private const int Size = 64;

    private static Color32[] Frame(Engine engine, RenderTexture rt)
    {
        engine.Step();
        return Pixels.ReadAll(rt);
    }

    /// <summary>
    /// The figure's material is mostly red, while white ground under white light has nearly equal
    /// channels. A pixel of (200, 50, 30) passes and one of (180, 180, 180) does not. The sums are
    /// ints, so adding 40 to a high byte does not wrap.
    /// </summary>
    private static bool IsFigure(Color32 c) => c.r > c.g + 40 && c.r > c.b + 40;

    [WindowFact]
    public void The_figure_stands_skinned_in_the_sun_casts_a_shadow_and_the_far_ground_fades_into_fog()
    {
        var engine = Engine.Start(window.Host);
        var (fog, mode, start, end, color, ambient, ambientMode) = (RenderSettings.fog, RenderSettings.fogMode, RenderSettings.fogStartDistance,
            RenderSettings.fogEndDistance, RenderSettings.fogColor, RenderSettings.ambientSkyColor, RenderSettings.ambientMode);
        var rt = new RenderTexture(Size, Size, 24) { name = "demo" };
        try
        {
            RenderSettings.ambientMode = AmbientMode.Flat;
            RenderSettings.ambientSkyColor = new Color(0.3f, 0.3f, 0.3f);
            var glb = File.ReadAllBytes(Fixtures.RepositoryFile("content/models/figure.glb"));
            var bundle = AssetBundle.LoadFromMemory(Fixtures.Bundle("models.k", ("models/figure.glb", glb)))!;
            var figure = Object.Instantiate(bundle.LoadAsset<SceneObject>("figure")!);
            var lit = LightingRenderTests.ContentShader("scene_common.shader");
            var skin = figure.GetComponentInChildren<SkinnedMeshRenderer>()!;
            skin.sharedMaterials = [RenderScene.Material(lit, new Color(0.9f, 0.2f, 0.1f))];
            var ground = new Mesh
            {
                name = "ground",
                vertices = [new(-30f, 0f, -30f), new(-30f, 0f, 30f), new(30f, 0f, 30f), new(30f, 0f, -30f)],
                normals = [Vector3.up, Vector3.up, Vector3.up, Vector3.up],
                uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
            };
            ground.triangles = [0, 1, 2, 2, 3, 0];
            RenderScene.Renderer("ground", ground, Vector3.zero, RenderScene.Material(lit, Color.white));
            var camera = RenderScene.Camera("camera", 0f, rt);
            camera.transform.position = new Vector3(0f, 2f, -4f);
            camera.transform.rotation = Quaternion.Euler(15f, 0f, 0f);
            var sun = LightingRenderTests.AddLight(LightType.Directional, Color.white, 1f, Vector3.zero, Quaternion.Euler(45f, 30f, 0f));

            var plain = Frame(engine, rt);
            Assert.Contains(plain, IsFigure);

            sun.shadows = LightShadows.Hard;
            var shadowed = Frame(engine, rt);
            var darker = 0;
            for (var i = 0; i < plain.Length; i++)
            {
                // Pixels the figure covered in the first frame are left out, so the count below
                // measures darkening on the rest of the picture.
                if (IsFigure(plain[i]))
                    continue;
                Assert.True(shadowed[i].g <= plain[i].g + 2, $"pixel {i % Size},{i / Size} got lighter with shadows");
                // The two margins leave a gap: up to 2 levels lighter is tolerated as rounding,
                // and only a drop of more than 20 counts as shadow. A ground pixel going from 180
                // to 150 counts, one going to 165 does not.
                if (shadowed[i].g + 20 < plain[i].g)
                    darker++;
            }
            Assert.True(darker >= 10, $"the figure's shadow darkens {darker} ground pixels");

            RenderSettings.fog = true;
            RenderSettings.fogMode = FogMode.Linear;
            RenderSettings.fogStartDistance = 3f;
            RenderSettings.fogEndDistance = 30f;
            RenderSettings.fogColor = new Color(0f, 0f, 1f);
            var fogged = Frame(engine, rt);
            // Bottom row: ground near the camera; the row at the horizon: ground far away.
            var near = fogged[2 * Size + 4];
            // Index is row times 64 plus column, so both samples lie in column 4, left of the
            // figure. Blue minus red is compared because it stays near zero on white ground and
            // grows as blue fog mixes in.
            var far = fogged[38 * Size + 4];
            Assert.True(far.b - far.r > near.b - near.r + 60, $"the far ground {far} is bluer with fog than the near ground {near}");
        }
        finally
        {
            rt.Release();
            (RenderSettings.fog, RenderSettings.fogMode, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance) = (fog, mode, start, end);
            (RenderSettings.fogColor, RenderSettings.ambientSkyColor, RenderSettings.ambientMode) = (color, ambient, ambientMode);
            engine.Shutdown();
        }
    }
}
