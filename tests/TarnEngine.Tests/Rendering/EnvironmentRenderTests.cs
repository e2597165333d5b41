/*
 * Checks what reflection probes and a panoramic sky put on screen, by reading single pixels of a
 * 64 by 64 target. Each test runs through DarkScene, where black ambient and no fog leave the
 * reflection or the sky as the source of colour. Probes carry a cube map with a different colour
 * on each face, so the colour read at the centre tells which face was sampled, and its brightness
 * tells which probe and intensity were used.
 */
using Tarn.Tests.Shared;
using TarnEngine.Rendering;
using TarnEngine.Tests.Desktop;

namespace TarnEngine.Tests.Rendering;

/// <summary>Reflection probes' cube maps on the lit shader and the sky's defaults, drawn on the GPU and read back.</summary>
[Collection(WindowCollection.Name)]
public sealed class EnvironmentRenderTests(WindowFixture window)
{
    private const int Size = 64;

    /// <summary>
    /// The order is that of the CubemapFace values, since the faces are filled and looked up by
    /// casting between the two. Reordering the colours keeps the theory consistent but breaks the
    /// tests that expect magenta for NegativeZ.
    /// </summary>
    private static readonly Color32[] FaceColors =
    [
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255),
        new(255, 255, 0, 255), new(0, 255, 255, 255), new(255, 0, 255, 255),
    ];

    /// <summary>A 2×2 cube map, each face one colour of <see cref="FaceColors"/> scaled by <paramref name="scale"/>.</summary>
    internal static Cubemap Faces(float scale = 1f)
    {
        var cube = new Cubemap(2, TextureFormat.RGBA32, false);
        for (var f = 0; f < 6; f++)
        {
            Color c = FaceColors[f];
            // The low bit of i is x and the next bit is y, so 0 to 3 visit (0,0), (1,0), (0,1) and
            // (1,1). A scale of 0.25 turns 255 into about 64.
            for (var i = 0; i < 4; i++)
                cube.SetPixel((CubemapFace)f, i & 1, i >> 1, c * scale);
        }
        cube.Apply();
        return cube;
    }

    private static ReflectionProbe Probe(Vector3 position, Vector3 size, Cubemap cube, float intensity = 1f)
    {
        var so = new SceneObject("probe");
        so.transform.position = position;
        var p = so.AddComponent<ReflectionProbe>();
        (p.size, p.customBakedTexture, p.intensity) = (size, cube, intensity);
        return p;
    }

    private static Material Shiny()
    {
        var m = RenderScene.Material(LightingRenderTests.ContentShader("scene_common.shader"), Color.white);
        m.EnableKeyword("_SPECCUBE_ON");
        return m;
    }

    private void Run(Action<Engine, RenderTexture> test) => DarkScene.Run(window, Size, test);

    /// <summary>
    /// The quad's normal starts at -z and the view runs along +z, so an unturned quad reflects
    /// straight back to NegativeZ. A turn of 45 degrees swings the reflection by 90: pitch 45 tilts
    /// the normal to (0, 0.71, -0.71), and (0, 0, 1) reflects to (0, 1, 0), which is PositiveY.
    /// </summary>
    [WindowTheory]
    [InlineData(0f, 0f, CubemapFace.NegativeZ)]
    [InlineData(45f, 0f, CubemapFace.PositiveY)]
    [InlineData(-45f, 0f, CubemapFace.NegativeY)]
    [InlineData(0f, 45f, CubemapFace.NegativeX)]
    [InlineData(0f, -45f, CubemapFace.PositiveX)]
    public void A_shiny_surface_shows_the_probes_face_its_view_reflects_to(float pitch, float yaw, CubemapFace face)
    {
        Run((engine, rt) =>
        {
            Probe(Vector3.zero, new Vector3(10f, 10f, 10f), Faces());
            var quad = RenderScene.Renderer("quad", LightingRenderTests.LitQuad(2f, new Vector3(0f, 0f, -1f)), Vector3.zero, Shiny());
            quad.transform.rotation = Quaternion.Euler(pitch, yaw, 0f);
            RenderScene.Camera("camera", 0f, rt);

            engine.Step();
            LightingRenderTests.AssertColor(FaceColors[(int)face], Pixels.Read(rt, 32, 32), $"the {face} face");
        });
    }

    [WindowFact]
    public void The_smallest_probe_round_the_object_lights_it_and_none_or_no_keyword_leaves_it_unreflected()
    {
        Run((engine, rt) =>
        {
            // Both probes enclose the quad but differ in brightness: the wide one gives 255 × 0.5,
            // about 128, and the small one 255 × 0.25, about 64. The value read therefore names
            // the probe chosen.
            var wide = Probe(Vector3.zero, new Vector3(20f, 20f, 20f), Faces(), 0.5f);
            var near = Probe(new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f), Faces(0.25f));
            var material = Shiny();
            RenderScene.Renderer("quad", LightingRenderTests.LitQuad(2f, new Vector3(0f, 0f, -1f)), Vector3.zero, material);
            RenderScene.Camera("camera", 0f, rt);

            engine.Step();
            LightingRenderTests.AssertColor(new Color32(64, 0, 64, 255), Pixels.Read(rt, 32, 32), "the small probe inside the wide one");

            // At x = 5 the small probe's box spans 4 to 6 and no longer holds the quad, so the
            // wide one takes over.
            near.transform.position = new Vector3(5f, 0f, 0f);
            engine.Step();
            LightingRenderTests.AssertColor(new Color32(128, 0, 128, 255), Pixels.Read(rt, 32, 32), "the wide probe at half intensity");

            material.SetColor("_ReflectColor", new Color(0f, 0f, 1f, 1f));
            engine.Step();
            LightingRenderTests.AssertColor(new Color32(0, 0, 128, 255), Pixels.Read(rt, 32, 32), "the material's reflect colour");

            material.DisableKeyword("_SPECCUBE_ON");
            engine.Step();
            LightingRenderTests.AssertColor(new Color32(0, 0, 0, 255), Pixels.Read(rt, 32, 32), "no keyword, no reflection");

            // The keyword goes back on first, so that the black read next can only come from
            // having no probe.
            material.EnableKeyword("_SPECCUBE_ON");
            wide.enabled = false;
            engine.Step();
            LightingRenderTests.AssertColor(new Color32(0, 0, 0, 255), Pixels.Read(rt, 32, 32), "outside every probe");
        });
    }

    [WindowFact]
    public void A_sky_material_that_never_set_its_exposure_shows_at_exposure_1()
    {
        Run((engine, rt) =>
        {
            // Half grey times the tint gives 127.5, 63.75 and 127.5, which is the expected (128,
            // 64, 128). The exposure is left unset on purpose: if it were read as zero, the sky
            // would be black.
            var grey = new Texture2D(1, 1);
            grey.SetPixel(0, 0, new Color(0.5f, 0.5f, 0.5f, 1f));
            grey.Apply();
            var sky = new Material(LightingRenderTests.ContentShader("skybox_panoramic.shader")) { mainTexture = grey };
            sky.SetColor("_Tint", new Color(1f, 0.5f, 1f, 1f));
            RenderSettings.skybox = sky;
            var camera = RenderScene.Camera("camera", 0f, rt);
            camera.clearFlags = CameraClearFlags.Skybox;

            engine.Step();
            LightingRenderTests.AssertColor(new Color32(128, 64, 128, 255), Pixels.Read(rt, 2, 2), "texture × tint");
        });
    }
}
