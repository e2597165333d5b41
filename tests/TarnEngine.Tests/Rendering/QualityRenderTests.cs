/*
 * Renders small lit scenes into a 64 by 64 texture in a real window and compares the centre pixel
 * with a colour worked out by hand. Run wraps the tests: it opens a dark scene, saves the static
 * quality settings, hands over the engine and the target, and restores the settings even when an
 * assertion throws. Inside it a test builds its scene, sets the switch under test, steps the
 * engine and then reads pixels, since a change shows only after a step.
 */
using Tarn.Tests.Shared;
using TarnEngine.Rendering;
using TarnEngine.Tests.Desktop;

namespace TarnEngine.Tests.Rendering;

/// <summary>The engine's quality switches as they show in drawn pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class QualityRenderTests(WindowFixture window)
{
    private const int Size = 64;

    private static Material Lit(Color color) => RenderScene.Material(LightingRenderTests.ContentShader("scene_common.shader"), color);

    /// <summary>
    /// Turns a linear share into a byte grey, so the square root of a half, 0.7071, becomes 180.
    /// </summary>
    private static Color32 Grey(float v) => new((byte)MathF.Round(v * 255f), (byte)MathF.Round(v * 255f), (byte)MathF.Round(v * 255f), 255);

    private void Run(Action<Engine, RenderTexture> test) => DarkScene.Run(window, Size, (engine, rt) =>
    {
        var (level, shadows, lights, bones) = (QualitySettings.GetQualityLevel(), QualitySettings.shadows, QualitySettings.pixelLightCount, QualitySettings.skinWeights);
        var shadowDistance = QualitySettings.shadowDistance;
        try
        {
            test(engine, rt);
        }
        finally
        {
            // The level goes first because selecting one puts its own light count and shadows in
            // force; done last, it would overwrite the single values restored below.
            QualitySettings.SetQualityLevel(level);
            (QualitySettings.shadows, QualitySettings.pixelLightCount, QualitySettings.skinWeights) = (shadows, lights, bones);
            QualitySettings.shadowDistance = shadowDistance;
        }
    });

    public static TheoryData<int, bool, bool, bool> Levels => new()
    {
        // level, the point light nearer the eye lights, the farther one lights, the sun casts its shadow
        { 0, false, false, false },
        { 1, true, false, true },
        { 2, true, true, true },
        { 4, true, true, true },
    };

    [WindowTheory]
    [MemberData(nameof(Levels))]
    public void A_quality_level_puts_its_point_light_count_and_shadows_in_force(int level, bool nearLights, bool farLights, bool shadowed)
    {
        Run((engine, rt) =>
        {
            var ground = RenderScene.Renderer("ground", LightingRenderTests.LitQuad(6f, new Vector3(0f, 0f, -1f)), Vector3.zero, Lit(Color.white));
            RenderScene.Camera("camera", 0f, rt);
            // The green light is nearer the eye (z = -5), so it wins the one slot of the lowest lit level.
            var green = LightingRenderTests.AddLight(LightType.Point, Color.green, 1f, new Vector3(0f, 0f, -2f), Quaternion.identity);
            var red = LightingRenderTests.AddLight(LightType.Point, Color.red, 1f, new Vector3(0f, 0f, -1f), Quaternion.identity);
            green.range = red.range = 4f;
            QualitySettings.SetQualityLevel(level);

            engine.Step();
            // Both lights shine straight at the ground, so just the falloff (1 - d²/range²)²
            // counts. Green is 2 away with range 4: (1 - 4/16)² = 0.5625, byte 143. Red is 1 away:
            // (1 - 1/16)² = 0.87890625, byte 224. They fill separate channels, so one pixel shows
            // which of them was lit.
            var g = (byte)MathF.Round(0.5625f * 255f);
            var r = (byte)MathF.Round(0.87890625f * 255f);
            LightingRenderTests.AssertColor(new Color32(farLights ? r : (byte)0, nearLights ? g : (byte)0, 0, 255), Pixels.Read(rt, 32, 32),
                $"level {level}'s point lights");

            // The point lights go dark so that the second step measures the sun alone.
            green.enabled = red.enabled = false;
            // The sun is turned 45 degrees about y and shines along equal parts of +x and +z, so
            // its ray through (-1, 0, -1) meets the ground at the origin, the pixel read. The
            // caster spans x from -1.5 to -0.5 and so does not hide that point from the camera.
            var caster = RenderScene.Renderer("caster", LightingRenderTests.LitQuad(1f, new Vector3(0f, 0f, -1f)), new Vector3(-1f, 0f, -1f), Lit(Color.white));
            caster.shadowCastingMode = ShadowCastingMode.On;
            ground.receiveShadows = true;
            var sun = LightingRenderTests.AddLight(LightType.Directional, Color.white, 1f, Vector3.zero, Quaternion.Euler(0f, 45f, 0f));
            sun.shadows = LightShadows.Hard;
            engine.Step();
            // Unshadowed, the slanting sun gives cos 45° = 0.7071. Level 0 still expects this
            // value: it drops point lights and shadows but not the sun.
            LightingRenderTests.AssertColor(Grey(shadowed ? 0f : MathF.Sqrt(0.5f)), Pixels.Read(rt, 32, 32), $"level {level}'s shadows");
        });
    }

    [WindowTheory]
    [InlineData(4f, false)]
    [InlineData(6f, true)]
    public void Receivers_beyond_the_shadow_distance_get_no_shadow(float distance, bool shadowed)
    {
        Run((engine, rt) =>
        {
            // The ground's nearest point is 5 units from the camera.
            var ground = RenderScene.Renderer("ground", LightingRenderTests.LitQuad(6f, new Vector3(0f, 0f, -1f)), Vector3.zero, Lit(Color.white));
            ground.receiveShadows = true;
            RenderScene.Renderer("caster", LightingRenderTests.LitQuad(1f, new Vector3(0f, 0f, -1f)), new Vector3(-1f, 0f, -1f), Lit(Color.white));
            RenderScene.Camera("camera", 0f, rt);
            LightingRenderTests.AddLight(LightType.Directional, Color.white, 1f, Vector3.zero, Quaternion.Euler(0f, 45f, 0f)).shadows = LightShadows.Hard;
            // Shadows are switched on here so that the distance alone decides the result, whatever
            // level is in force: 4 falls short of the ground at 5, 6 reaches it.
            QualitySettings.shadows = ShadowQuality.All;
            QualitySettings.shadowDistance = distance;

            engine.Step();
            LightingRenderTests.AssertColor(Grey(shadowed ? 0f : MathF.Sqrt(0.5f)), Pixels.Read(rt, 32, 32), $"the caster's shadow at a shadow distance of {distance}");
        });
    }

    [WindowFact]
    public void Skinned_vertices_move_with_only_as_many_bones_as_the_quality_allows()
    {
        Run((engine, rt) =>
        {
            // White ambient light shows the quad at full white without any lamp, so a pixel is
            // white where the quad is and black elsewhere.
            RenderSettings.ambientSkyColor = Color.white;
            // Half on the root, the rest shared by two more bones; only the smallest moves.
            var mesh = LightingRenderTests.LitQuad(1f, new Vector3(0f, 0f, -1f));
            var shared = new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.3f, boneIndex2 = 2, weight2 = 0.2f };
            mesh.boneWeights = [shared, shared, shared, shared];
            mesh.bindposes = [Matrix4x4.identity, Matrix4x4.identity, Matrix4x4.identity];
            // The bounds reach five units each way, so they still hold the quad after the hand has
            // moved it.
            mesh.bounds = new Bounds(Vector3.zero, new Vector3(10f, 10f, 10f));
            var character = new SceneObject("character");
            var bones = new[] { "root", "arm", "hand" };
            // The bones must hang under the character before BindBones looks them up by name. The
            // order of the names matches the bone indices above: 0 root, 1 arm, 2 hand.
            foreach (var name in bones)
                new SceneObject(name).transform.SetParent(character.transform, false);
            var skin = character.AddComponent<SkinnedMeshRenderer>();
            skin.sharedMesh = mesh;
            skin.sharedMaterials = [Lit(Color.white)];
            skin.boneNames = bones;
            Assert.True(skin.BindBones(character.transform));
            character.transform.Find("hand")!.localPosition = new Vector3(5f, 0f, 0f);
            RenderScene.Camera("camera", 0f, rt);

            QualitySettings.skinWeights = SkinWeights.FourBones;
            engine.Step();
            // The hand moves 5 units at weight 0.2, which shifts the quad by 1. It then spans x
            // from 0.5 to 1.5, leaving the centre black.
            LightingRenderTests.AssertColor(Grey(0f), Pixels.Read(rt, 32, 32), "four bones: a fifth of the hand's move takes the quad off the centre");
            LightingRenderTests.AssertColor(Grey(1f), Pixels.Read(rt, 32 + 11, 32), "four bones: the quad one unit to the right");

            // With two bones the root and the arm remain, and neither has moved, so the quad
            // covers the centre again.
            QualitySettings.skinWeights = SkinWeights.TwoBones;
            engine.Step();
            LightingRenderTests.AssertColor(Grey(1f), Pixels.Read(rt, 32, 32), "two bones: the hand's weight is dropped, the quad stays");
        });
    }
}
