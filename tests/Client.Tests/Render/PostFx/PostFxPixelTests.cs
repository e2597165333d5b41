/*
 * Renders a small orthographic scene through the post-effect stack on a window's GPU and compares
 * pixels read back from a 64 by 32 target. Run builds the scene, hands the stack, target and
 * engine to a test body, then tears the engine and world down. A body switches effects on in the
 * profile, steps the engine so the change is drawn, and samples pixels. The last test borrows Run
 * just for a live engine with parsed shaders, and blits hand-made images through the shader passes
 * directly.
 */
using Tarn.Tests.Shared;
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
    /// <summary>
    /// The pixel positions sampled below depend on this size: the view is 2 units high, so a unit
    /// covers 16 pixels and the 0.2 unit square spans about x 30.4 to 33.6 around the centre at 32.
    /// </summary>
    private const int W = 64;
    private const int H = 32;

    private static void Near(Color32 expected, Color32 actual, string what, int tolerance = 6) =>
        Pixels.AssertNear(expected, actual, what, tolerance);

    /// <summary>A camera looking at a grey backdrop with a small bright square in the middle, through the stack into a target.</summary>
    private void Run(Action<PostEffectBehaviour, RenderTexture, Engine> test)
    {
        // World first, engine second; the finally block takes them down in the reverse order, even
        // when an assertion in the body throws.
        var world = ClientWorld.Create();
        var engine = Engine.Start(window.Host);
        try
        {
            // The quality level is static state, so it is set here rather than inherited from
            // whichever test ran before.
            GameQualitySettings.SetGameQuality(3);
            var target = new RenderTexture(W, H, 0);
            // This call also parses the effect shaders, which the Shader.Find calls in a test body
            // rely on.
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
            // The target goes to the stack and not to the camera, whose targetTexture stays null,
            // so the pixels read back are the stack's output.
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
            // The tint multiplies per channel: grey 128 becomes (128, 64, 0) and white becomes
            // (255, 128, 0). The LUT is on in the same step, so a default LUT that altered colours
            // would show up in both samples.
            pp.profile.colorTint.settings.tintColor = new Color(1f, 0.5f, 0f, 1f);
            pp.profile.userLut.enabled = true;
            pp.profile.userLut.settings.lut = UserLutComponent.GetDefaultLut();
            engine.Step();
            Near(new Color32(128, 64, 0, 255), Pixels.Read(target, 4, 4), "the grey backdrop tinted");
            Near(new Color32(255, 128, 0, 255), Pixels.Read(target, W / 2, H / 2), "the white square tinted");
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
            Near(new Color32(255, 255, 255, 255), Pixels.Read(target, W / 2, H / 2), "the centre");
            // The untouched backdrop would read about 128 here, so a value below 100 can't come
            // from rounding.
            Assert.True(Pixels.Read(target, 0, 0).r < 100, $"the corner is darkened: {Pixels.Read(target, 0, 0)}");
        });
    }

    [WindowFact]
    public void Bloom_spreads_bright_light_around_the_square()
    {
        Run((pp, target, engine) =>
        {
            engine.Step();
            // Pixel 35 lies just past the square's right edge at about 33.6, so without bloom it
            // holds plain backdrop.
            var before = Pixels.Read(target, (W / 2) + 3, H / 2);
            pp.profile!.bloom.enabled = true;
            // The threshold sits between the backdrop at 0.5 and the square at 1, so the square is
            // what feeds the bloom.
            pp.profile.bloom.settings.ldr.threshold = 0.9f;
            pp.profile.bloom.settings.ldr.intensity = 4f;
            engine.Step();
            var after = Pixels.Read(target, (W / 2) + 3, H / 2);
            Near(new Color32(128, 128, 128, 255), before, "without bloom, the backdrop beside the square");
            Assert.True(after.r > before.r + 10, $"bloom brightens beside the square: {after} against {before}");
            // The wider tolerance leaves room for a trace of bloom that reaches this far.
            Near(new Color32(128, 128, 128, 255), Pixels.Read(target, 2, 2), "far from the square", 12);
        });
    }

    [WindowFact]
    public void Out_of_focus_the_square_edge_softens()
    {
        Run((pp, target, engine) =>
        {
            engine.Step();
            // Pixel 34 is the first one whose centre lies outside the square, so even a small blur
            // raises it.
            var edge = Pixels.Read(target, (W / 2) + 2, H / 2);
            pp.profile!.depthOfField.enabled = true;
            // The camera stands 5 units from the square, so focusing at 0.5 puts the square well
            // out of focus.
            pp.profile.depthOfField.settings = pp.profile.depthOfField.settings with { focusDistance = 0.5f, aperture = 0.5f, focalLength = 200f };
            engine.Step();
            var blurred = Pixels.Read(target, (W / 2) + 2, H / 2);
            Assert.True(blurred.r > edge.r + 10, $"out of focus the square bleeds out: {blurred} against {edge}");
        });
    }

    /// <summary>
    /// Fills an image on the CPU, row by row from y = 0, and blits it into a new render texture of
    /// the given format. The caller owns the result and must release it.
    /// </summary>
    private static RenderTexture Filled(int w, int h, RenderTextureFormat format, Func<int, int, Color32> pixel)
    {
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
                pixels[(y * w) + x] = pixel(x, y);
        }
        var texture = new Texture2D(w, h);
        texture.SetPixels32(pixels);
        texture.Apply();
        var rt = new RenderTexture(w, h, 0, format);
        // The blit converts to the target's format: with RHalf just the red channel survives, as a
        // fraction of 255.
        Graphics.Blit(texture, rt);
        return rt;
    }

    /// <summary>
    /// The uber pass combines the depth of field where its combine pass used to, and bloom's prefilter
    /// combines as it reads: both must show what the combine pass draws, across the blur ramp and a fade.
    /// </summary>
    [WindowFact]
    public void The_uber_pass_and_the_bloom_prefilter_combine_as_the_depth_of_field_pass_does()
    {
        Run((_, _, _) =>
        {
            var dof = new Material(Shader.Find(DepthOfFieldComponent.dofShaderName)!);
            var uber = new Material(Shader.Find(PostEffectBehaviour.uberShaderName)!);
            var bloom = new Material(Shader.Find(BloomComponent.bloomShaderName)!);
            // Sharp stripes; a flat blurred image; circles of confusion from 0 to 3 pixels across the width (a pixel is 1/H).
            var sharp = Filled(W, H, RenderTextureFormat.Default, (x, y) => ((x / 3) + y) % 2 == 0 ? new Color32(230, 40, 20, 255) : new Color32(20, 60, 220, 255));
            var blurred = Filled(W / 2, H / 2, RenderTextureFormat.Default, (_, _) => new Color32(120, 200, 90, 255));
            // The value is a fraction of the image height, cut to a whole byte: at x = 63 the
            // product is 23.5, stored as 23, which reads as 0.09 and times 32 rows is about 2.9
            // pixels.
            var coc = Filled(W, H, RenderTextureFormat.RHalf, (x, _) => new Color32((byte)(x * 3f * 255f / H / W), 0, 0, 255));
            var expected = new RenderTexture(W, H, 0);
            var actual = new RenderTexture(W, H, 0);
            var bloomExpected = new RenderTexture(W / 4, H / 4, 0);
            var bloomActual = new RenderTexture(W / 4, H / 4, 0);
            try
            {
                foreach (var damp in new[] { 0f, 0.4f })
                {
                    // The three materials must hold the same inputs, or a difference in the output
                    // would say nothing about the shaders.
                    foreach (var m in new[] { dof, uber, bloom })
                    {
                        m.SetTexture("_CoCTex", coc);
                        m.SetTexture("_DepthOfFieldTex", blurred);
                        m.SetFloat("_DoFDampInv", damp);
                    }
                    // The depth of field shader's own combine pass is the reference for both
                    // comparisons below.
                    Graphics.Blit(sharp, expected, dof, (int)DepthOfFieldComponent.Pass.Combine);
                    uber.EnableKeyword("DEPTH_OF_FIELD");
                    Graphics.Blit(sharp, actual, uber, 0);
                    var want = Pixels.ReadAll(expected);
                    var got = Pixels.ReadAll(actual);
                    var blend = 0;
                    for (var i = 0; i < want.Length; i++)
                    {
                        Near(want[i], got[i], $"uber pass, damping {damp}, pixel {i % W},{i / W}", 2);
                        // Green is 40 or 60 in the sharp image and 200 in the blurred one, so a
                        // value between 70 and 190 can only be a mix. Without this count the
                        // comparison could pass on an image that never reaches the blur ramp.
                        blend += want[i].g is > 70 and < 190 ? 1 : 0;
                    }
                    Assert.True(blend > 0, "some pixels lie between sharp and blurred");

                    // Bloom with a zero threshold passes the image through: its prefilter's average of the combined image.
                    bloom.SetFloat("_Threshold", 0f);
                    // The three non-zero parts derive from one small width, 1e-5, and must change
                    // together; the third comes to 25000.
                    bloom.SetVector("_Curve", new Vector4(-1e-5f, 2e-5f, 0.25f / 1e-5f, 0f));
                    // With the keyword off the prefilter reads the already combined image; with it
                    // on it reads the sharp one and combines by itself. The material keeps its
                    // keywords, so the second damping round has to switch it off again.
                    bloom.DisableKeyword("DEPTH_OF_FIELD");
                    Graphics.Blit(expected, bloomExpected, bloom, 0);
                    bloom.EnableKeyword("DEPTH_OF_FIELD");
                    Graphics.Blit(sharp, bloomActual, bloom, 0);
                    want = Pixels.ReadAll(bloomExpected);
                    got = Pixels.ReadAll(bloomActual);
                    for (var i = 0; i < want.Length; i++)
                        Near(want[i], got[i], $"bloom prefilter, damping {damp}, pixel {i % (W / 4)},{i / (W / 4)}", 3);
                }
            }
            finally
            {
                foreach (var rt in new[] { sharp, blurred, coc, expected, actual, bloomExpected, bloomActual })
                    rt.Release();
            }
        });
    }
}
