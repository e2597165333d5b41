using Client.Tests.UI;
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Client.Tests.Render.PostFx;

/// <summary>What the effect shaders draw, read back from small targets on the GPU.</summary>
[Collection(DemoWindowCollection.Name)]
public sealed class PostFxPixelTests(DemoWindowFixture window)
{
    private const int W = 64;
    private const int H = 32;

    private static Color32 Read(RenderTexture rt, int x, int y)
    {
        var texture = new Texture2D(rt.width, rt.height);
        var previous = RenderTexture.active;
        RenderTexture.active = rt;
        texture.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        RenderTexture.active = previous;
        return texture.GetPixel32(x, y);
    }

    private static void Near(Color32 expected, Color32 actual, string what, int tolerance = 6) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"{what}: {actual} against {expected}");

    /// <summary>A camera looking at a grey backdrop with a small bright square in the middle, through the stack into a target.</summary>
    private void Run(Action<PostEffectBehaviour, RenderTexture, Engine> test)
    {
        var world = ClientWorld.Create();
        var engine = Engine.Start(window.Host);
        try
        {
            GameQualitySettings.SetGameQuality(3);
            var target = new RenderTexture(W, H, 0);
            var (camera, pp) = PostFxScene.MainCamera();
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = new Color(0.5f, 0.5f, 0.5f, 1f);
            camera.orthographic = true;
            camera.orthographicSize = 1f;
            camera.transform.position = new Vector3(0f, 0f, -5f);
            var unlitPath = Path.Combine(PostFxScene.ContentFolder, "shaders", "scene_unlit.shader");
            var unlit = new Material(Shader.Parse(File.ReadAllText(unlitPath), "unlit"));
            unlit.SetColor("_Color", Color.white);
            var so = new SceneObject("square");
            var mesh = new Mesh
            {
                vertices = [new(-0.1f, -0.1f, 0f), new(-0.1f, 0.1f, 0f), new(0.1f, 0.1f, 0f), new(0.1f, -0.1f, 0f)],
                uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
            };
            mesh.triangles = [0, 1, 2, 2, 3, 0];
            so.AddComponent<MeshFilter>().sharedMesh = mesh;
            so.AddComponent<MeshRenderer>().sharedMaterial = unlit;
            pp.targetRT = target;
            test(pp, target, engine);
            target.Release();
        }
        finally
        {
            engine.Shutdown();
            world.Dispose();
        }
    }

    [WindowFact]
    public void Tint_multiplies_and_the_identity_lut_changes_nothing()
    {
        Run((pp, target, engine) =>
        {
            pp.profile!.colorTint.enabled = true;
            pp.profile.colorTint.settings.tintColor = new Color(1f, 0.5f, 0f, 1f);
            pp.profile.userLut.enabled = true;
            pp.profile.userLut.settings.lut = UserLutComponent.GetDefaultLut();
            engine.Step();
            Near(new Color32(128, 64, 0, 255), Read(target, 4, 4), "the grey backdrop tinted");
            Near(new Color32(255, 128, 0, 255), Read(target, W / 2, H / 2), "the white square tinted");
        });
    }

    [WindowFact]
    public void Vignette_darkens_the_corners_and_leaves_the_centre()
    {
        Run((pp, target, engine) =>
        {
            pp.profile!.vignette.enabled = true;
            pp.profile.vignette.settings = pp.profile.vignette.settings with { intensity = 0.6f };
            engine.Step();
            Near(new Color32(255, 255, 255, 255), Read(target, W / 2, H / 2), "the centre");
            Assert.True(Read(target, 0, 0).r < 100, $"the corner is darkened: {Read(target, 0, 0)}");
        });
    }

    [WindowFact]
    public void Bloom_spreads_bright_light_around_the_square()
    {
        Run((pp, target, engine) =>
        {
            engine.Step();
            var before = Read(target, (W / 2) + 3, H / 2);
            pp.profile!.bloom.enabled = true;
            pp.profile.bloom.settings.ldr.threshold = 0.9f;
            pp.profile.bloom.settings.ldr.intensity = 4f;
            engine.Step();
            var after = Read(target, (W / 2) + 3, H / 2);
            Near(new Color32(128, 128, 128, 255), before, "without bloom, the backdrop beside the square");
            Assert.True(after.r > before.r + 10, $"bloom brightens beside the square: {after} against {before}");
            Near(new Color32(128, 128, 128, 255), Read(target, 2, 2), "far from the square", 12);
        });
    }

    [WindowFact]
    public void Out_of_focus_the_square_edge_softens()
    {
        Run((pp, target, engine) =>
        {
            engine.Step();
            var edge = Read(target, (W / 2) + 2, H / 2);
            pp.profile!.depthOfField.enabled = true;
            pp.profile.depthOfField.settings = pp.profile.depthOfField.settings with { focusDistance = 0.5f, aperture = 0.5f, focalLength = 200f };
            engine.Step();
            var blurred = Read(target, (W / 2) + 2, H / 2);
            Assert.True(blurred.r > edge.r + 10, $"out of focus the square bleeds out: {blurred} against {edge}");
        });
    }
}
