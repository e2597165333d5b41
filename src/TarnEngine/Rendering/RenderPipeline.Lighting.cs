/*
 * Renders the main light's shadow map and draws the sky. ShadowPass fits an orthographic box round
 * the visible receivers, collects the casters over it, draws them with ShadowCasterMaterial and
 * leaves the world-to-map matrix and shadow parameters in S.constants. It needs S.Visible filled
 * by culling beforehand. DrawSkybox is separate: it draws a unit cube round the eye with the sky
 * material. Textures, materials, meshes and property ids are made on first use and kept in S.
 */
using TarnEngine.Hosting;

namespace TarnEngine.Rendering;

/// <summary>
/// The main light's shadow map and the sky. The map is an orthographic depth view along the light
/// that covers the bounds of what the camera sees, deepened towards the light to take in every
/// caster in front of them; renderers with shadow casting off are left out of it.
/// </summary>
internal static partial class RenderPipeline
{
    /// <summary>
    /// Side of the square map in texels; the viewport, the screen constants and the filter spread
    /// derive from it.
    /// </summary>
    internal const int ShadowMapSize = 1024;

    /// <summary>
    /// On success it returns with the map still bound and the light's view and projection in
    /// S.constants, so the camera's own set-up has to follow while keeping worldToShadow and
    /// shadowParams.
    /// </summary>
    private static void ShadowPass(IRenderDevice device, Camera camera)
    {
        // Cleared first, so that any early return leaves strength and the fourth component at 0,
        // meaning no shadow; the fourth becomes 1 once the map is drawn.
        S.constants.shadowParams = default;
        var light = SceneLights.FindMain(camera.cullingMask);
        if (light is null || light.shadows == LightShadows.None || QualitySettings.shadows == ShadowQuality.Disable || light.shadowStrength <= 0f)
            return;
        // The inverse rotation turns the world into the light's axes and the scale flips z, so a
        // point 5 units along the light's forward has z = -5. The light's position is left out: a
        // directional light has none that matters, and the box is placed by the bounds instead.
        var lightView = Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(Vector3.zero, light.transform.rotation, Vector3.one).inverse;

        // Receivers' extent across the light, in light view space.
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        // The box starts inside out, so the first corner sets both ends; if nothing extends it,
        // min.x stays above max.x and the pass stops below.
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        var eye = camera.transform.position;
        for (var i = 0; i < S.Visible.Count; i++)
        {
            var r = S.Visible[i];
            if (r.isDestroyed || r.owner is null || !r.receiveShadows || r.drawMesh is not { } mesh)
                continue;
            var bounds = r.WorldBounds(mesh, r.transform.localToWorldMatrix);
            // Receivers too far away to show shadows must not stretch the box, as the same 1024
            // texels would then cover more ground and blur the near shadows.
            if (SceneLights.BeyondShadowDistance(bounds, eye))
                continue;
            Extend(lightView, bounds, ref min, ref max);
        }
        if (min.x > max.x)
            return;

        // Casters over that extent push its depth towards the light (camera space looks down -z); the
        // others fall outside the map and are not drawn.
        var all = Renderer.all;
        var casters = S.Casters;
        casters.Clear();
        // Goes through all renderers instead of the visible ones, because an object off screen can
        // still throw its shadow into view.
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!Casts(r, light) || r.drawMesh is not { } mesh)
                continue;
            Vector3 cmin = new(float.MaxValue, float.MaxValue, float.MaxValue), cmax = new(float.MinValue, float.MinValue, float.MinValue);
            Extend(lightView, r.WorldBounds(mesh, r.transform.localToWorldMatrix), ref cmin, ref cmax);
            // With receivers spanning x from -10 to 10, a caster from 12 to 14 is dropped, while
            // one that just touches 10 is kept.
            if (cmax.x < min.x || cmin.x > max.x || cmax.y < min.y || cmin.y > max.y)
                continue;
            // A larger z is nearer the light. The far end is left alone, since a caster behind the
            // last receiver can't shade any of them.
            max.z = MathF.Max(max.z, cmax.z);
            casters.Add(r);
        }

        // Near and far are distances down -z, hence the swapped signs. For z from -30 to -10 the
        // margin is 0.21, near 9.79 and far 30.21. The constant 0.01 keeps a flat scene, where
        // both ends are equal, from giving a box without depth.
        var margin = 0.01f + 0.01f * (max.z - min.z);
        var near = -max.z - margin;
        var far = -min.z + margin;
        var projection = Matrix4x4.Ortho(min.x, max.x, min.y, max.y, near, far);

        var map = ShadowMap(device);
        if (map is null)
            return;
        device.SetRenderTarget(null, map);
        device.SetViewport(0, 0, ShadowMapSize, ShadowMapSize);
        device.Clear(false, true, default);
        S.constants = new CameraConstants
        {
            stamp = ++S.cameraStamp,
            view = lightView,
            projection = projection,
            viewProjection = projection * lightView,
            screen = new Vector4(ShadowMapSize, ShadowMapSize, 1f + 1f / ShadowMapSize, 1f + 1f / ShadowMapSize),
        };
        S.lastVariant = null;
        S.hasState = false;
        var caster = ShadowCasterMaterial;
        var item = new DrawItem { material = caster };
        for (var i = 0; i < casters.Count; i++)
        {
            var r = casters[i];
            if (r.drawMesh is not { } mesh)
                continue;
            item.mesh = mesh;
            item.renderer = r;
            item.objectToWorld = r.transform.localToWorldMatrix;
            // The item is reused for each caster, so bones must go back to null for a rigid one or
            // it would keep the previous caster's.
            item.bones = r is SkinnedMeshRenderer skinned ? skinned.SkinMatrices(out item.boneCount) : null;
            // A mesh that reports no submeshes is still drawn once, as submesh 0.
            var subMeshes = System.Math.Max(1, mesh.subMeshCount);
            for (var s = 0; s < subMeshes; s++)
            {
                item.subMesh = s;
                DrawPass(device, item, caster, caster.shader, 0);
            }
        }
        // Keeps the list from holding on to renderers between passes.
        casters.Clear();
        device.EndDrawing3D();
        S.lastVariant = null;
        S.hasState = false;

        // Window depth: the clip range -1..1 mapped to 0..1, like the texture coordinates.
        var toTexture = Matrix4x4.TRS(new Vector3(0.5f, 0.5f, 0.5f), Quaternion.identity, new Vector3(0.5f, 0.5f, 0.5f));
        S.constants.worldToShadow = toTexture * projection * lightView;
        // Hard shadows: the shaders' four taps fall on one texel.
        var spread = QualitySettings.shadows == ShadowQuality.HardOnly || light.shadows == LightShadows.Hard ? 0f : 1f / ShadowMapSize;
        // Orthographic depth is linear, so dividing the bias by the box's depth turns world units
        // into map depth: 0.05 over a range of 20 gives 0.0025. Strength is capped at 1.
        S.constants.shadowParams = new Vector4(MathF.Min(1f, light.shadowStrength), light.shadowBias / MathF.Max(1e-4f, far - near), spread, 1f);
    }

    /// <summary>
    /// ShadowsOnly renderers pass, as just Off is refused. The light's culling mask is tested by
    /// bit: layer 3 needs the bit of value 8.
    /// </summary>
    private static bool Casts(Renderer r, Light light) =>
        !r.isDestroyed && r.owner is { activeInHierarchy: true } so && r.enabled && r.shadowCastingMode != ShadowCastingMode.Off
        && (light.cullingMask & (1 << so.layer)) != 0 && r.materialCount > 0 && r.drawMesh is { vertexCount: > 0 };

    /// <summary>
    /// Grows min and max by the box's eight corners in view space. The bits of i pick low or high
    /// for x, y and z, so 5 (binary 101) is high x, low y, high z. A rotation can make any corner
    /// the outermost, so the two extremes alone would not do.
    /// </summary>
    private static void Extend(in Matrix4x4 view, in Bounds b, ref Vector3 min, ref Vector3 max)
    {
        var lo = b.min;
        var hi = b.max;
        for (var i = 0; i < 8; i++)
        {
            var p = view.MultiplyPoint3x4(new Vector3((i & 1) == 0 ? lo.x : hi.x, (i & 2) == 0 ? lo.y : hi.y, (i & 4) == 0 ? lo.z : hi.z));
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    /// <summary>
    /// Returns null when the device can't create the map, and ShadowPass then leaves shadows off.
    /// </summary>
    private static RenderTexture? ShadowMap(IRenderDevice device)
    {
        if (S.shadowMap is null || S.shadowMap.isDestroyed)
            S.shadowMap = new RenderTexture(ShadowMapSize, ShadowMapSize, 24, RenderTextureFormat.Depth) { name = "ShadowMap", filterMode = FilterMode.Point };
        if (S.shadowMapTextureId < 0)
            S.shadowMapTextureId = Shader.PropertyToID("u_shadowMap");
        // A new engine starts with no globals; the map outlives it.
        if (!ShaderGlobals.TryGetTexture(S.shadowMapTextureId, out var bound) || !ReferenceEquals(bound, S.shadowMap))
            ShaderGlobals.SetTexture(S.shadowMapTextureId, S.shadowMap);
        return S.shadowMap.EnsureCreated(device) ? S.shadowMap : null;
    }

    private static Material ShadowCasterMaterial
    {
        get
        {
            S.shadowCaster ??= Shader.Find(RenderBuiltInShaders.ShadowCasterName)!;
            return S.shadowCasterMaterial is { isDestroyed: false } m ? m : (S.shadowCasterMaterial = new Material(S.shadowCaster) { name = "ShadowCaster" });
        }
    }

    /// <summary>The camera's own sky, else the scene's, drawn at the far plane behind the opaque queues.</summary>
    private static void DrawSkybox(IRenderDevice device, Camera camera, Vector3 eye)
    {
        // A Skybox component counts if it is active and its material is alive; otherwise the
        // scene's sky is used.
        var own = camera.sceneObject.GetComponent<Skybox>();
        var material = own is { isActiveAndEnabled: true, material: { isDestroyed: false } m } ? m : RenderSettings.skybox;
        if (material is null || material.isDestroyed || material.shader.passCount == 0)
            return;
        var item = new DrawItem { mesh = SkyCube, material = material, objectToWorld = Matrix4x4.TRS(eye, Quaternion.identity, Vector3.one) };
        // A sky material that never set "_Exposure" shows at exposure 1.
        S.exposureId = S.exposureId < 0 ? Shader.PropertyToID("_Exposure") : S.exposureId;
        if (!material.TryGetFloatValue(S.exposureId, out _))
            item.block = UnitExposure;
        for (var p = 0; p < material.shader.passCount; p++)
            DrawPass(device, item, material, material.shader, p);
    }

    /// <summary>
    /// Built from S.exposureId, which DrawSkybox must have resolved beforehand; the block is then
    /// kept for later skies.
    /// </summary>
    private static MaterialPropertyBlock UnitExposure
    {
        get
        {
            if (S.unitExposure is null)
            {
                S.unitExposure = new MaterialPropertyBlock();
                S.unitExposure.SetFloat(S.exposureId, 1f);
            }
            return S.unitExposure;
        }
    }

    private static Mesh SkyCube => S.skyCube is { isDestroyed: false } c ? c : (S.skyCube = MakeCube());

    /// <summary>
    /// Eight shared corners without normals or texture coordinates, so a sky shader has just the
    /// position to take its direction from.
    /// </summary>
    private static Mesh MakeCube()
    {
        var m = new Mesh
        {
            name = "SkyCube",
            vertices =
            [
                new(-1f, -1f, -1f), new(1f, -1f, -1f), new(1f, 1f, -1f), new(-1f, 1f, -1f),
                new(-1f, -1f, 1f), new(1f, -1f, 1f), new(1f, 1f, 1f), new(-1f, 1f, 1f),
            ],
        };
        // Two triangles a face, all wound the same way: (b - a) × (c - a) points out of the cube.
        // Reversing one would make face culling treat it differently from the rest.
        m.triangles = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5];
        m.RecalculateBounds();
        return m;
    }
}
