/*
 * Imports glTF models, draws each one alone and checks the frame for what the file's material
 * asks: texture, alpha mode, texture transform, vertex colours and sidedness. Render does the
 * drawing: it starts an engine, instantiates the template, fits the camera to the model's bounds
 * and returns the pixels. The tests then look up points through At and use Background to tell
 * model from empty view. Most checks are loose inequalities, since they ask which feature took
 * effect and not for an exact shade.
 */
using Tarn.Tests.Shared;
using TarnEngine.Rendering;
using TarnEngine.Tests.Assets;
using TarnEngine.Tests.Desktop;

namespace TarnEngine.Tests.Rendering;

/// <summary>Models from the public glTF test corpus, packed as the content builder packs them, drawn lit in a window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ModelImportRenderTests(WindowFixture window)
{
    /// <summary>
    /// Width and height of the square frame; At relies on it to turn fractions into an array index.
    /// </summary>
    private const int Size = 96;

    /// <summary>Renders a corpus model framed from <paramref name="from"/> (a direction from its centre) under a sun.</summary>
    private Color32[] Render(SceneObject template, Vector3 from, bool light = false)
    {
        var engine = Engine.Start(window.Host);
        var rt = new RenderTexture(Size, Size, 24) { name = "model" };
        // The ambient settings are static and outlive the engine, so they are saved here and put
        // back in the finally block even when rendering throws.
        var ambient = (RenderSettings.ambientMode, RenderSettings.ambientSkyColor);
        try
        {
            RenderSettings.ambientMode = AmbientMode.Flat;
            // Without a sun, full white ambient shows material colours unshaded, so tests can
            // compare them directly. With a sun the ambient is lowered so that differences between
            // faces remain visible.
            RenderSettings.ambientSkyColor = light ? new Color(0.35f, 0.35f, 0.35f) : Color.white;
            var model = Object.Instantiate(template);
            var renderers = model.GetComponentsInChildren<Renderer>();
            // Starts from a real renderer's bounds, since an empty box would pull the origin into
            // the result. A model without renderers fails here.
            var bounds = renderers[0].bounds;
            foreach (var r in renderers)
                bounds.Encapsulate(r.bounds);
            var camera = RenderScene.Camera("camera", 0f, rt);
            camera.backgroundColor = new Color(0f, 0f, 0.2f);
            // A sphere of radius r fits a 60-degree view from 2r away, so 2.2r leaves a small
            // margin. The model then lies between about 1.2r and 3.2r, inside the clip planes,
            // which scale with r as well, so tiny and huge models are framed alike.
            camera.transform.position = bounds.center + from.normalized * (bounds.extents.magnitude * 2.2f);
            camera.transform.rotation = Quaternion.LookRotation(bounds.center - camera.transform.position);
            camera.farClipPlane = bounds.extents.magnitude * 10f;
            camera.nearClipPlane = bounds.extents.magnitude * 0.05f;
            if (light)
                LightingRenderTests.AddLight(LightType.Directional, Color.white, 1f, Vector3.zero, Quaternion.LookRotation(-from + new Vector3(0.3f, -0.6f, 0f)));
            engine.Step();
            return Pixels.ReadAll(rt);
        }
        finally
        {
            (RenderSettings.ambientMode, RenderSettings.ambientSkyColor) = ambient;
            Object.DestroyImmediate(rt);
            engine.Shutdown();
        }
    }

    /// <summary>
    /// Matches the camera's clear colour: a blue of 0.2 is 51, accepted from 41 to 59, with red and
    /// green almost 0.
    /// </summary>
    private static bool Background(Color32 c) => c.r < 8 && c.g < 8 && c.b is > 40 and < 60;

    /// <summary>
    /// Takes fractions of the frame from 0 up to but not including 1, with y counted from the
    /// bottom. At(frame, 0.35, 0.5) reads column 33 of row 48, index 48 × 96 + 33 = 4641.
    /// </summary>
    private static Color32 At(Color32[] frame, float x, float y) => frame[(int)(y * Size) * Size + (int)(x * Size)];

    [WindowFact]
    public void The_corpus_textured_box_shows_its_texture_lit()
    {
        var frame = Render(ModelCorpus.Load("BoxTextured-glTF/BoxTextured.gltf"), new Vector3(1f, 0.8f, -1.5f), light: true);
        // The texture's logo is green and blue on white; a flat material would give one colour per face.
        Assert.Contains(frame, c => c.g > c.r + 40 && c.g > c.b + 20);
        // The background has to be excluded, because its blue of 51 over a red and green of 0
        // would satisfy both margins by itself.
        Assert.Contains(frame, c => c.b > c.r + 40 && c.b > c.g + 20 && !Background(c));
        var lit = frame.Where(c => !Background(c)).Select(c => c.r + c.g + c.b).ToArray();
        Assert.True(lit.Max() - lit.Min() > 200, "the box's faces are shaded, not flat");
    }

    [WindowFact]
    public void Alpha_modes_cut_blend_or_ignore_alpha_and_vertex_colours_tint()
    {
        // The texture's left texel is clear, its right one opaque; the quad faces the camera.
        var mask = Render(GltfQuad.Load("""{"alphaMode": "MASK", "pbrMetallicRoughness": {"baseColorTexture": {"index": 0}, "metallicFactor": 0}}"""), Vector3.back);
        Assert.True(Background(At(mask, 0.35f, 0.5f)), $"mask cuts the clear half: {At(mask, 0.35f, 0.5f)}");
        Assert.True(At(mask, 0.65f, 0.5f).r > 200, $"mask keeps the opaque half: {At(mask, 0.65f, 0.5f)}");

        // A texture transform moving the texture by half its width puts the opaque texel under the left half too.
        var shifted = Render(GltfQuad.Load("""{"alphaMode": "MASK", "pbrMetallicRoughness": {"baseColorTexture": {"index": 0, "extensions": {"KHR_texture_transform": {"offset": [0.5, 0]}}}, "metallicFactor": 0}}"""), Vector3.back);
        Assert.False(Background(At(shifted, 0.35f, 0.5f)), "the texture transform shifts the texture");

        // alphaMode is left out on purpose: glTF then defaults to OPAQUE, so the clear texel must
        // still be drawn.
        var opaque = Render(GltfQuad.Load("""{"pbrMetallicRoughness": {"baseColorTexture": {"index": 0}, "metallicFactor": 0}}"""), Vector3.back);
        Assert.False(Background(At(opaque, 0.35f, 0.5f)), "an opaque material ignores alpha");

        var blend = Render(GltfQuad.Load("""{"alphaMode": "BLEND", "pbrMetallicRoughness": {"baseColorFactor": [1, 1, 1, 0.5], "baseColorTexture": {"index": 0}, "metallicFactor": 0}}"""), Vector3.back);
        var half = At(blend, 0.65f, 0.5f);
        // With a near-white texel at half alpha, red is about 128 and blue about 128 + 51 / 2 ≈
        // 153, since the background adds some blue.
        Assert.True(half.r is > 100 and < 160 && half.b is > 110 and < 170, $"blend mixes half of the quad with the background: {half}");
        Assert.True(Background(At(blend, 0.35f, 0.5f)), "a clear texel blends to nothing");

        var colours = Render(GltfQuad.Load("""{"pbrMetallicRoughness": {"metallicFactor": 0}}""", vertexColours: true), Vector3.back);
        // Corners: red bottom left, green bottom right, blue top right (rows run bottom-up).
        var (red, green, blue) = (At(colours, 0.3f, 0.3f), At(colours, 0.7f, 0.3f), At(colours, 0.7f, 0.7f));
        Assert.True(red.r > red.g + 60 && green.g > green.r + 60 && blue.b > blue.r + 60, $"vertex colours: {red} {green} {blue}");
    }

    [WindowFact]
    public void A_double_sided_quad_shows_from_behind_and_a_single_sided_one_does_not()
    {
        // Vector3.forward puts the camera on the far side, so it looks at the quad's back. The
        // second quad omits doubleSided, which glTF takes as false.
        var twoSided = Render(GltfQuad.Load("""{"doubleSided": true, "pbrMetallicRoughness": {"metallicFactor": 0}}"""), Vector3.forward);
        Assert.False(Background(At(twoSided, 0.5f, 0.5f)), "a double-sided quad shows its back");
        var oneSided = Render(GltfQuad.Load("""{"pbrMetallicRoughness": {"metallicFactor": 0}}"""), Vector3.forward);
        Assert.True(Background(At(oneSided, 0.5f, 0.5f)), "a single-sided quad is culled from behind");
    }
}
