/*
 * Draws small scenes through the scene shader on a real window's graphics device and compares
 * single pixels with colours worked out by hand. Each test goes through Run, which supplies an
 * engine and a render target; the test builds quads, a camera and lights, calls engine.Step() to
 * draw a frame, then reads the target back. Settings changed between steps show up only after the
 * next step, so the order is change, step, read. RenderSettings and LightmapSettings are static
 * state that the tests write directly. The theory data pairs inputs with expected results or with
 * the numbers a formula needs.
 */
using Tarn.Tests.Shared;
using TarnEngine.Rendering;
using TarnEngine.Tests.Desktop;

namespace TarnEngine.Tests.Rendering;

/// <summary>The scene shader lit by lights, ambient, fog, lightmaps and shadows, drawn on the GPU and read back.</summary>
[Collection(WindowCollection.Name)]
public sealed class LightingRenderTests(WindowFixture window)
{
    /// <summary>
    /// Width and height of the square target in pixels. The view's centre falls at pixel 32, which
    /// is why most reads use (32, 32); other read positions depend on this size too and have to
    /// move with it.
    /// </summary>
    private const int Size = 64;

    /// <summary>
    /// Uses the shipped scene shader rather than a test shader, so a change to that content file
    /// can fail these tests.
    /// </summary>
    private static Material Lit(Color color) => RenderScene.Material(ContentShader("scene_common.shader"), color);

    /// <summary>
    /// Climbs from the test binaries' directory to the nearest ancestor that holds content/shaders,
    /// so it works at whatever depth the build output lies. If no ancestor has that folder, the
    /// loop ends with null and the next dereference throws. The shader is named after the file
    /// without its extension.
    /// </summary>
    internal static Shader ContentShader(string file)
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !Directory.Exists(Path.Combine(folder.FullName, "content", "shaders")))
            folder = folder.Parent;
        var path = Path.Combine(folder!.FullName, "content", "shaders", file);
        return Shader.Parse(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>
    /// The default tolerance of 4 leaves room for rounding in the shader and in the 8-bit target,
    /// so expected values may be computed in plain floating point.
    /// </summary>
    internal static void AssertColor(Color32 expected, Color32 actual, string what, int tolerance = 4) =>
        Pixels.AssertNear(expected, actual, what, tolerance);

    /// <summary>
    /// Turns a brightness from 0 to 1 into an opaque grey; a value outside that range would not fit
    /// the byte. For example 0.25 gives 63.75, rounded to 64.
    /// </summary>
    private static Color32 Grey(float v) => new((byte)MathF.Round(v * 255f), (byte)MathF.Round(v * 255f), (byte)MathF.Round(v * 255f), 255);

    /// <summary>A quad facing the camera (normal -z), with uv2 equal to uv.</summary>
    internal static Mesh LitQuad(float size, Vector3 normal)
    {
        // Only the shading normals come from the parameter; the geometry keeps facing the camera.
        // A test can therefore tilt the normal up or down and still see the whole quad. One normal
        // is given for each of the four corners, and sharing uv with uv2 spreads a lightmap once
        // across the quad.
        var q = RenderScene.Quad("lit", size);
        q.normals = [normal, normal, normal, normal];
        q.uv2 = q.uv;
        return q;
    }

    /// <summary>
    /// Tests that set no ambient colour rely on the scene starting dark: they expect pure black
    /// wherever no light reaches.
    /// </summary>
    private void Run(Action<Engine, RenderTexture> test) => DarkScene.Run(window, Size, test);

    /// <summary>
    /// Puts the light on a scene object of its own and returns it, so the caller can set range,
    /// cullingMask or shadows before the next step. For a directional light the rotation gives the
    /// direction, with identity shining along +z, and the position has no effect on shading.
    /// </summary>
    internal static Light AddLight(LightType type, Color color, float intensity, Vector3 position, Quaternion rotation)
    {
        var so = new SceneObject("light " + type);
        so.transform.position = position;
        so.transform.rotation = rotation;
        var l = so.AddComponent<Light>();
        l.type = type;
        l.color = color;
        l.intensity = intensity;
        return l;
    }

    [WindowFact]
    public void Directional_and_point_lights_add_colour_times_intensity_within_their_mask_while_on()
    {
        Run((engine, rt) =>
        {
            var quad = RenderScene.Renderer("quad", LitQuad(4f, new Vector3(0f, 0f, -1f)), Vector3.zero, Lit(Color.white));
            RenderScene.Camera("camera", 0f, rt);
            // Shining along +z, straight onto the quad.
            var sun = AddLight(LightType.Directional, new Color(1f, 0.5f, 0.25f), 0.8f, Vector3.zero, Quaternion.identity);

            engine.Step();
            // The light meets the quad head-on, so nothing is lost to the angle: 0.8 × 255 = 204
            // for red, half of that, 102, for green and a quarter, 51, for blue.
            AssertColor(new Color32(204, 102, 51, 255), Pixels.Read(rt, 32, 32), "the sun's colour times its intensity");

            // Clears bit 5 alone, then moves the quad to layer 5. The light stays on, so the mask
            // is the one thing that can turn the quad black.
            sun.cullingMask = ~(1 << 5);
            quad.sceneObject.layer = 5;
            engine.Step();
            AssertColor(Grey(0f), Pixels.Read(rt, 32, 32), "the quad's layer is outside the sun's mask");

            // The mask is opened to all layers again before the light is disabled. Otherwise the
            // quad, still on layer 5, would be dark because of the mask and the enabled flag would
            // go untested.
            sun.cullingMask = -1;
            sun.enabled = false;
            var point = AddLight(LightType.Point, Color.white, 1f, new Vector3(0f, 0f, -1f), Quaternion.identity);
            point.range = 4f;
            engine.Step();
            // With distance 1 and range 4, (d/range)² is 1/16, so the fade is 0.9375² ≈ 0.879, a
            // grey of about 224.
            var fade = (1f - 1f / 16f) * (1f - 1f / 16f);
            AssertColor(Grey(fade), Pixels.Read(rt, 32, 32), "the sun is off; the point light one unit away fades as (1 - (d/range)^2)^2");

            // Just short of the one unit between light and quad, so this checks the cut-off at the
            // range and not merely a faint remainder.
            point.range = 0.9f;
            engine.Step();
            AssertColor(Grey(0f), Pixels.Read(rt, 32, 32), "the quad is out of the point light's range");
        });
    }

    /// <summary>
    /// The flat rows use normals that trilight would colour from the ground or the equator, yet
    /// expect the sky's 0.8. This shows that flat mode takes ambientSkyColor and ignores the
    /// normal.
    /// </summary>
    public static TheoryData<AmbientMode, float, float> AmbientCases => new()
    {
        // mode, normal's y, expected red channel (sky 0.8, equator 0.4, ground 0.2)
        { AmbientMode.Trilight, 1f, 0.8f },
        { AmbientMode.Trilight, 0f, 0.4f },
        { AmbientMode.Trilight, -1f, 0.2f },
        { AmbientMode.Flat, -1f, 0.8f },
        { AmbientMode.Flat, 0f, 0.8f },
    };

    [WindowTheory]
    [MemberData(nameof(AmbientCases))]
    public void Ambient_is_one_colour_or_sky_equator_and_ground_by_the_normal(AmbientMode mode, float normalY, float expected)
    {
        Run((engine, rt) =>
        {
            RenderSettings.ambientMode = mode;
            RenderSettings.ambientSkyColor = new Color(0.8f, 0.8f, 0.8f);
            RenderSettings.ambientEquatorColor = new Color(0.4f, 0.4f, 0.4f);
            RenderSettings.ambientGroundColor = new Color(0.2f, 0.2f, 0.2f);
            // A y of 0 needs some horizontal direction, because (0, 0, 0) is no normal at all; the
            // one towards the camera is used. For 1 and -1 the normal points straight up or down.
            var n = normalY == 0f ? new Vector3(0f, 0f, -1f) : new Vector3(0f, normalY, 0f);
            RenderScene.Renderer("quad", LitQuad(4f, n), Vector3.zero, Lit(Color.white));
            RenderScene.Camera("camera", 0f, rt);

            engine.Step();

            AssertColor(Grey(expected), Pixels.Read(rt, 32, 32), $"{mode} ambient for a normal with y {normalY}");
        });
    }

    /// <summary>
    /// The columns are mode, density, start and end. Linear fog reads the last two and the
    /// exponential modes read the density, so the unused ones are left at 0.
    /// </summary>
    public static TheoryData<FogMode, float, float, float> FogCases => new()
    {
        // The quad's centre is 5 units from the camera; white ambient fogged towards black.
        { FogMode.Linear, 0f, 0f, 10f },
        { FogMode.Linear, 0f, 2f, 6f },
        { FogMode.Exponential, 0.1f, 0f, 0f },
        { FogMode.ExponentialSquared, 0.1f, 0f, 0f },
    };

    [WindowTheory]
    [MemberData(nameof(FogCases))]
    public void Each_fog_mode_follows_its_formula(FogMode mode, float density, float start, float end)
    {
        Run((engine, rt) =>
        {
            RenderSettings.ambientSkyColor = Color.white;
            RenderSettings.fog = true;
            RenderSettings.fogMode = mode;
            RenderSettings.fogDensity = density;
            RenderSettings.fogStartDistance = start;
            RenderSettings.fogEndDistance = end;
            RenderSettings.fogColor = Color.black;
            RenderScene.Renderer("quad", LitQuad(4f, new Vector3(0f, 0f, -1f)), Vector3.zero, Lit(Color.white));
            RenderScene.Camera("camera", 0f, rt);

            engine.Step();

            const float d = 5f;
            // The factor is the share of the surface colour that survives, and with white on black
            // fog it is also the expected grey. At distance 5, linear 0 to 10 gives 0.5, linear 2
            // to 6 gives (6 - 5) / 4 = 0.25, exponential gives e^-0.5 ≈ 0.607 and squared gives
            // e^-0.25 ≈ 0.779.
            var f = mode switch
            {
                FogMode.Linear => System.Math.Clamp((end - d) / (end - start), 0f, 1f),
                FogMode.Exponential => MathF.Exp(-density * d),
                _ => MathF.Exp(-(density * d) * (density * d)),
            };
            AssertColor(Grey(f), Pixels.Read(rt, 32, 32), $"{mode} fog at distance {d}");

            // The same scene without fog must come back to full white, which proves that the
            // darkening above came from the fog and not from the ambient light or the material.
            RenderSettings.fog = false;
            engine.Step();
            AssertColor(Grey(1f), Pixels.Read(rt, 32, 32), "fog switched off");
        });
    }

    [WindowFact]
    public void A_lightmap_is_sampled_at_uv2_times_scale_plus_offset_and_the_direction_map_shades_it_in_the_directional_mode()
    {
        Run((engine, rt) =>
        {
            // Four different texels tell which part of the map was sampled. Point filtering and
            // clamping keep neighbours from bleeding in, so a read returns one pure colour.
            var map = new Texture2D(2, 2) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
            map.SetPixel(0, 0, Color.red);
            map.SetPixel(1, 0, Color.green);
            map.SetPixel(0, 1, Color.blue);
            map.SetPixel(1, 1, Color.white);
            map.Apply();
            // Pointing away from the quad's normal: the directional mode darkens it to nothing.
            var dir = new Texture2D(1, 1) { filterMode = FilterMode.Point };
            dir.SetPixel(0, 0, new Color(0.5f, 0.5f, 1f, 1f));
            dir.Apply();
            // The direction map is supplied from the start, but the steps before
            // CombinedDirectional expect undarkened colours, so it must have no influence until
            // the mode changes.
            LightmapSettings.lightmaps = [new LightmapData { lightmapColor = map, lightmapDir = dir }];
            var quad = RenderScene.Renderer("quad", LitQuad(4f, new Vector3(0f, 0f, -1f)), Vector3.zero, Lit(Color.white));
            RenderScene.Camera("camera", 0f, rt);

            engine.Step();
            AssertColor(Grey(0f), Pixels.Read(rt, 32, 32), "no lightmap index: black ambient");

            quad.lightmapIndex = 0;
            // The vector holds scale in x and y and offset in z and w. The quad's uv2 of 0 to 1
            // becomes u 0.5 to 1 and v 0 to 0.5, which is texel (1, 0), the green one.
            quad.lightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.5f, 0f);
            engine.Step();
            AssertColor(new Color32(0, 255, 0, 255), Pixels.Read(rt, 20, 20), "uv2 scaled into the bottom-right texel");
            AssertColor(new Color32(0, 255, 0, 255), Pixels.Read(rt, 44, 44), "the whole quad stays in that texel");

            // Now u runs from 0 to 0.5 and v from 0.5 to 1, which selects texel (0, 1), the blue
            // one.
            quad.lightmapScaleOffset = new Vector4(0.5f, 0.5f, 0f, 0.5f);
            engine.Step();
            AssertColor(new Color32(0, 0, 255, 255), Pixels.Read(rt, 32, 32), "offset into the top-left texel");

            LightmapSettings.lightmapsMode = LightmapsMode.CombinedDirectional;
            engine.Step();
            AssertColor(Grey(0f), Pixels.Read(rt, 32, 32), "the direction map faces away from the normal");

            var copy = LightmapSettings.lightmaps;
            copy[0] = new LightmapData();
            engine.Step();
            AssertColor(Grey(0f), Pixels.Read(rt, 32, 32), "changing the copy leaves the slots alone");
            // Direction shading is switched off first, so the black expected after emptying the
            // array cannot come from the direction map. The quad's lightmapIndex is still 0 and
            // now points past the end, which has to count as having no lightmap.
            LightmapSettings.lightmapsMode = LightmapsMode.NonDirectional;
            LightmapSettings.lightmaps = [];
            engine.Step();
            AssertColor(Grey(0f), Pixels.Read(rt, 32, 32), "emptied: the index names no slot");
        });
    }

    /// <summary>
    /// ShadowsOnly and Off are opposites: the first darkens the ground without being seen, the
    /// second is seen without darkening it. The last row keeps a normal caster and turns off
    /// receiving on the ground instead.
    /// </summary>
    public static TheoryData<ShadowCastingMode, bool, bool, bool> ShadowCases => new()
    {
        // caster mode, ground receives, expected: ground centre shadowed, caster seen
        { ShadowCastingMode.On, true, true, true },
        { ShadowCastingMode.ShadowsOnly, true, true, false },
        { ShadowCastingMode.Off, true, false, true },
        { ShadowCastingMode.On, false, false, true },
    };

    [WindowTheory]
    [MemberData(nameof(ShadowCases))]
    public void The_main_light_casts_shadows_by_each_renderers_cast_mode_and_receive_flag(ShadowCastingMode cast, bool receive, bool shadowed, bool casterSeen)
    {
        Run((engine, rt) =>
        {
            var material = Lit(Color.white);
            var ground = RenderScene.Renderer("ground", LitQuad(6f, new Vector3(0f, 0f, -1f)), Vector3.zero, material);
            ground.receiveShadows = receive;
            // Seen at the left of the view; its shadow, cast along the light's 45 degrees, falls on the ground's centre.
            var red = Lit(Color.red);
            var caster = RenderScene.Renderer("caster", LitQuad(1f, new Vector3(0f, 0f, -1f)), new Vector3(-1f, 0f, -1f), red);
            caster.shadowCastingMode = cast;
            RenderScene.Camera("camera", 0f, rt);
            // A yaw of 45 degrees sends the light equally along +x and +z. From the caster at (-1,
            // 0, -1) it travels one unit in each and meets the ground at (0, 0, 0), the middle of
            // the view.
            var sun = AddLight(LightType.Directional, Color.white, 1f, Vector3.zero, Quaternion.Euler(0f, 45f, 0f));
            sun.shadows = LightShadows.Hard;

            engine.Step();

            // The light strikes the quads at 45 degrees, so their brightness is cos 45° = √0.5 ≈
            // 0.707, a grey of about 180.
            var lit = MathF.Sqrt(0.5f);
            AssertColor(Grey(shadowed ? 0f : lit), Pixels.Read(rt, 32, 32), "the ground under the caster");
            AssertColor(Grey(lit), Pixels.Read(rt, 56, 32), "the ground beside the shadow");
            var l8 = Grey(lit).r;
            // A caster that is not drawn leaves the ground visible at this pixel. That spot lies
            // to the left of the shadow, so it shows the plain lit grey.
            AssertColor(casterSeen ? new Color32(l8, 0, 0, 255) : Grey(lit), Pixels.Read(rt, 18, 32), "where the caster is seen");

            sun.shadows = LightShadows.None;
            engine.Step();
            AssertColor(Grey(lit), Pixels.Read(rt, 32, 32), "the light's shadows off");
        });
    }

    [WindowFact]
    public void A_caster_whose_shadow_falls_outside_the_map_is_not_drawn_into_it()
    {
        Run((engine, rt) =>
        {
            var material = Lit(Color.white);
            RenderScene.Renderer("ground", LitQuad(6f, new Vector3(0f, 0f, -1f)), Vector3.zero, material);
            // ShadowsOnly keeps the caster out of the colour pass, so its draws are those that
            // fill the shadow map.
            RenderScene.Renderer("caster", LitQuad(1f, new Vector3(0f, 0f, -1f)), new Vector3(-1f, 0f, -1f), Lit(Color.red)).shadowCastingMode = ShadowCastingMode.ShadowsOnly;
            RenderScene.Camera("camera", 0f, rt);
            AddLight(LightType.Directional, Color.white, 1f, Vector3.zero, Quaternion.Euler(0f, 45f, 0f)).shadows = LightShadows.Hard;
            engine.Step();
            // The counter describes the last frame, so the baseline has to be read before the next
            // step.
            var draws = Graphics.drawCallsLastFrame;

            // Far off across the light: its shadow lands on nothing the camera sees.
            RenderScene.Renderer("far caster", LitQuad(1f, new Vector3(0f, 0f, -1f)), new Vector3(0f, 500f, -1f), Lit(Color.red)).shadowCastingMode = ShadowCastingMode.ShadowsOnly;
            engine.Step();

            // The far caster is ShadowsOnly as well, so an unchanged count means it was culled
            // from the shadow map. The pixel check after it guards against culling the near caster
            // too.
            Assert.Equal(draws, Graphics.drawCallsLastFrame);
            AssertColor(Grey(0f), Pixels.Read(rt, 32, 32), "the near caster's shadow");
        });
    }

    [WindowFact]
    public void The_skybox_fills_behind_the_scene_with_tint_and_exposure_and_a_camera_sky_overrides_it()
    {
        Run((engine, rt) =>
        {
            // A single texel makes the sky the same in all directions, so its mean equals its
            // colour and the ambient taken from it can be predicted exactly.
            var grey = new Texture2D(1, 1);
            grey.SetPixel(0, 0, new Color(0.25f, 0.25f, 0.25f, 1f));
            grey.Apply();
            var sky = new Material(ContentShader("skybox_panoramic.shader")) { mainTexture = grey };
            sky.SetColor("_Tint", new Color(1f, 0.5f, 1f, 1f));
            sky.SetFloat("_Exposure", 2f);
            RenderSettings.skybox = sky;
            RenderSettings.ambientMode = AmbientMode.Skybox;
            RenderScene.Renderer("quad", LitQuad(1f, new Vector3(0f, 0f, -1f)), Vector3.zero, Lit(Color.white));
            var camera = RenderScene.Camera("camera", 0f, rt);
            camera.clearFlags = CameraClearFlags.Skybox;

            engine.Step();
            // Red and blue are 0.25 × 1 × 2 = 0.5, about 128; green is halved by the tint to 0.25,
            // about 64. The corner pixel lies well outside the small quad.
            AssertColor(new Color32(128, 64, 128, 255), Pixels.Read(rt, 2, 2), "the scene's sky: texture × tint × exposure");
            AssertColor(Grey(0f), Pixels.Read(rt, 32, 32), "the quad in front of the sky, unlit");

            // Setting the skybox and the ambient mode is not enough to light the scene: the quad
            // stays black until this call takes the ambient colour from the sky.
            DynamicGI.UpdateEnvironment();
            engine.Step();
            AssertColor(new Color32(128, 64, 128, 255), Pixels.Read(rt, 32, 32), "the environment update took the sky's mean × tint × exposure as ambient");

            // The copy keeps the texture and the exposure and differs only in tint, so green is
            // again 0.25 × 2 = 0.5 while red and blue drop to 0.
            var own = new Material(sky);
            own.SetColor("_Tint", new Color(0f, 1f, 0f, 1f));
            camera.sceneObject.AddComponent<Skybox>().material = own;
            engine.Step();
            AssertColor(new Color32(0, 128, 0, 255), Pixels.Read(rt, 2, 62), "the camera's own sky");
        });
    }

    [WindowFact]
    public void A_skinned_mesh_follows_its_bones_bound_by_name_and_its_bind_poses()
    {
        Run((engine, rt) =>
        {
            RenderSettings.ambientSkyColor = Color.white;
            // A unit quad at the origin, wholly on bone 1 ("hand"); bone 0 ("root") moves nothing.
            var mesh = LitQuad(1f, new Vector3(0f, 0f, -1f));
            // The index refers to the position in both boneNames and bindposes, so the order of
            // those arrays has to match. The weights left unset are 0.
            var onHand = new BoneWeight { boneIndex0 = 1, weight0 = 1f };
            mesh.boneWeights = [onHand, onHand, onHand, onHand];
            mesh.bindposes = [Matrix4x4.identity, Matrix4x4.identity];
            var character = new SceneObject("character");
            var root = new SceneObject("root");
            root.transform.SetParent(character.transform, false);
            var hand = new SceneObject("hand");
            hand.transform.SetParent(root.transform, false);
            var skin = character.AddComponent<SkinnedMeshRenderer>();
            skin.sharedMesh = mesh;
            skin.sharedMaterials = [Lit(Color.white)];
            skin.boneNames = ["root", "hand"];
            // Looks the names up beneath the character, so the hierarchy and boneNames must be in
            // place beforehand.
            Assert.True(skin.BindBones(character.transform));
            // Large bounds keep the moved skin in view of the culling.
            mesh.bounds = new Bounds(Vector3.zero, new Vector3(10f, 10f, 10f));
            RenderScene.Camera("camera", 0f, rt);

            engine.Step();
            AssertColor(Grey(1f), Pixels.Read(rt, 32, 32), "the bind pose at the centre");

            hand.transform.localPosition = new Vector3(1.5f, 0f, 0f);
            engine.Step();
            AssertColor(Grey(0f), Pixels.Read(rt, 32, 32), "the hand moved the quad off the centre");
            // The view spans about 5.8 units at distance 5, or 11 pixels a unit, so 1.5 units to
            // the right is about 17 pixels.
            AssertColor(Grey(1f), Pixels.Read(rt, 32 + 17, 32), "the quad follows the hand to the right");

            hand.transform.localPosition = Vector3.zero;
            // The hand is back at the origin, so only the bind pose can change the size. Scaling
            // by 3 takes the half-width from 0.5 to 1.5 units, and the pixel read, about 1.1 units
            // out, is covered only by the grown skin.
            mesh.bindposes = [Matrix4x4.identity, Matrix4x4.identity * Matrix4x4.Scale(new Vector3(3f, 3f, 3f))];
            engine.Step();
            AssertColor(Grey(1f), Pixels.Read(rt, 32 + 12, 32), "a bind pose scaled on the right grows the skin");
        });
    }
}
