/*
 * Covers the parts of environment, skinning and projector code that can be checked without drawing
 * on a GPU. xUnit makes a new instance for each test, so each one gets its own engine, with a
 * recording device put in as its graphics before the test body runs, and Dispose ends that engine
 * afterwards. The culling test reads the device's list of draws to see what a camera kept; the
 * others check returned objects, settings and exceptions directly.
 */
using System.Text;
using TarnEngine.Rendering;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Rendering;

/// <summary>Cube maps from content, the sky's ambient, posed skins' bounds and projector bounds from templates, without a GPU.</summary>
public sealed class EnvironmentTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly RecordingRenderDevice device = new();

    public EnvironmentTests() => engine.Host.Graphics = device;

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_cubemap_png_is_six_faces_side_by_side_and_anything_else_is_refused_by_name()
    {
        // Face f takes columns 2f and 2f + 1 of the strip. Two opposite corners of each face get
        // different colours, so swapped faces, mirrored columns or flipped rows would all show.
        // The largest value is 5 × 40 = 200, which fits a byte.
        var strip = new Texture2D(12, 2);
        for (var f = 0; f < 6; f++)
        {
            strip.SetPixel(f * 2, 0, new Color32((byte)(f * 40), 0, 0, 255));
            strip.SetPixel((f * 2) + 1, 1, new Color32(0, (byte)(f * 40), 255, 255));
        }
        const string path = "env/sky.cubemap.png";
        Assert.Equal(AssetKind.Cubemap, AssetKinds.FromPath(path));

        var cube = Assert.IsType<Cubemap>(AssetFactory.Create(path, AssetKind.Cubemap, strip.EncodeToPNG(), null!));
        // The name drops both the folder and the whole ".cubemap.png" ending, and each face is a
        // sixth of the strip's width.
        Assert.Equal(("sky", 2, 2), (cube.name, cube.width, cube.height));
        for (var f = 0; f < 6; f++)
        {
            Assert.Equal(new Color32((byte)(f * 40), 0, 0, 255), (Color32)cube.GetPixel((CubemapFace)f, 0, 0));
            Assert.Equal(new Color32(0, (byte)(f * 40), 255, 255), (Color32)cube.GetPixel((CubemapFace)f, 1, 1));
        }

        // A 4 by 2 image is a valid PNG but not six squares wide, so it reaches the size check.
        // The three bytes further down are no PNG at all, and both cases must end in the same
        // exception type.
        var square = new Texture2D(4, 2).EncodeToPNG();
        var e = Assert.Throws<FormatException>(() => AssetFactory.Create(path, AssetKind.Cubemap, square, null!));
        Assert.StartsWith(path + ":", e.Message, StringComparison.Ordinal);
        Assert.Throws<FormatException>(() => AssetFactory.Create(path, AssetKind.Cubemap, [1, 2, 3], null!));
    }

    [Fact]
    public void The_skybox_ambient_is_the_skys_mean_colour_times_tint_and_exposure()
    {
        // The mean of half blue and half red is (0.5, 0, 0.5), and the tint halves the blue to
        // 0.25.
        var panorama = new Texture2D(4, 2);
        for (var x = 0; x < 4; x++)
        {
            panorama.SetPixel(x, 0, Color.blue);
            panorama.SetPixel(x, 1, Color.red);
        }
        var sky = new Material(LightingRenderTests.ContentShader("skybox_panoramic.shader")) { mainTexture = panorama };
        sky.SetColor("_Tint", new Color(1f, 1f, 0.5f, 1f));
        var saved = (RenderSettings.skybox, RenderSettings.ambientMode, RenderSettings.ambientSkyColor);
        try
        {
            RenderSettings.skybox = sky;
            RenderSettings.ambientMode = AmbientMode.Skybox;
            DynamicGI.UpdateEnvironment();
            Near(new Color(0.5f, 0f, 0.25f, 1f), RenderSettings.ambientSkyColor, "half red above, half blue below; exposure unset is 1");

            sky.SetFloat("_Exposure", 2f);
            // Each channel is full in three of the six face colours, so the faces average to 0.5.
            // Exposure 2 makes that 1, and the tint brings blue back to 0.5. The ambient colour is
            // read only after UpdateEnvironment has run again.
            sky.mainTexture = EnvironmentRenderTests.Faces();
            DynamicGI.UpdateEnvironment();
            Near(new Color(1f, 1f, 0.5f, 1f), RenderSettings.ambientSkyColor, "a cube sky whose faces average to mid grey");
        }
        finally
        {
            (RenderSettings.skybox, RenderSettings.ambientMode, RenderSettings.ambientSkyColor) = saved;
        }
    }

    /// <summary>
    /// Alpha is not compared; the tolerance of 0.02 is about 5 levels of 255.
    /// </summary>
    private static void Near(Color expected, Color actual, string what) =>
        Assert.True(MathF.Abs(expected.r - actual.r) < 0.02f && MathF.Abs(expected.g - actual.g) < 0.02f && MathF.Abs(expected.b - actual.b) < 0.02f,
            $"{what}: {actual} against {expected}");

    [Fact]
    public void A_skin_is_culled_where_its_bones_put_it_not_where_its_bind_pose_is()
    {
        var mesh = RenderScene.Quad("skin");
        // All four vertices follow bone 1, the hand, with full weight. With identity bind poses,
        // moving the hand moves the quad by the same amount while the character stays at the
        // origin.
        var onHand = new BoneWeight { boneIndex0 = 1, weight0 = 1f };
        mesh.boneWeights = [onHand, onHand, onHand, onHand];
        mesh.bindposes = [Matrix4x4.identity, Matrix4x4.identity];
        mesh.RecalculateBounds();
        var character = new SceneObject("character");
        var hand = new SceneObject("hand");
        hand.transform.SetParent(character.transform, false);
        var skin = character.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.sharedMaterial = RenderScene.Material(RenderScene.Shader("T/Skin", "fragColor = _Color;"), Color.white);
        // The order of the names has to match the bone indices in the weights and the bind poses:
        // index 1 is the hand.
        skin.boneNames = ["character", "hand"];
        Assert.True(skin.BindBones(character.transform));
        var camera = RenderScene.Camera();

        engine.Step();
        Assert.Single(device.Draws, d => d.Mesh == "skin");

        hand.transform.localPosition = new Vector3(100f, 0f, 0f);
        // The bounds are read before the next step, so they must already reflect the moved bone.
        Assert.Equal(new Vector3(100f, 0f, 0f), skin.bounds.center);
        // The recorded draws add up over steps, so the list is emptied before each step whose
        // draws are checked anew.
        device.Draws.Clear();
        engine.Step();
        Assert.DoesNotContain(device.Draws, d => d.Mesh == "skin");

        camera.transform.position = new Vector3(100f, 0f, -5f);
        device.Draws.Clear();
        engine.Step();
        Assert.Single(device.Draws, d => d.Mesh == "skin");

        // A bone gone keeps its vertices where the bind pose puts them.
        Object.DestroyImmediate(hand);
        Assert.Equal(Vector3.zero, skin.bounds.center);
    }

    [Fact]
    public void A_projectors_target_bounds_come_from_its_template()
    {
        const string json = """
            {"name": "shadow", "components": [{"type": "TarnEngine.Rendering.LightProjector",
              "targetBounds": {"center": [0, 1, 0], "extents": [0.5, 1, 0.25]}}]}
            """;
        var template = TemplateFile.LoadTemplate("fx/shadow.prefab.json", Encoding.UTF8.GetBytes(json), (_, _) => null);
        var projector = Object.Instantiate(template).GetComponent<LightProjector>()!;
        Assert.Equal(new Vector3(0f, 1f, 0f), projector.targetBounds.center);
        Assert.Equal(new Vector3(0.5f, 1f, 0.25f), projector.targetBounds.extents);

        // Renaming "extents" to "size" leaves the JSON valid but gives the bounds an unknown key.
        // The error must name the template's path and the exact place of that key.
        var e = Assert.Throws<TemplateException>(() => TemplateFile.LoadTemplate("fx/bad.prefab.json",
            Encoding.UTF8.GetBytes(json.Replace("extents", "size", StringComparison.Ordinal)), (_, _) => null));
        Assert.Contains("fx/bad.prefab.json: $.components[0].targetBounds.size", e.Message, StringComparison.Ordinal);
    }
}
