using TarnEngine.UI;

namespace TarnEngine.Rendering;

/// <summary>
/// A fingerprint of what a camera's render reads: its view and target, the renderers it would draw with
/// their poses, bones, meshes and materials, the lights, the scene's ambient, fog and sky, and the shader
/// globals. Equal fingerprints mean the render would draw the same picture again, so a camera that
/// renders into a kept texture can skip it. Zero means "cannot tell": canvases, command buffers, shaders
/// on the frame clock, or scripts called while the camera draws (a mirror inside the view) may change
/// the picture with none of the above changing.
/// </summary>
internal static partial class RenderPipeline
{
    private const ulong Prime = 0x100000001b3;

    internal static ulong Signature(Camera camera)
    {
        if (camera.isDestroyed || camera.commandsBeforeOpaque.Count > 0 || CanvasSystem.HasCameraCanvases(camera))
            return 0;
        var h = 0xcbf29ce484222325;
        Mix(ref h, camera.worldToCameraMatrix);
        Mix(ref h, camera.projectionMatrix);
        var px = camera.pixelRect;
        Mix(ref h, px.x, px.y, px.width, px.height);
        Mix(ref h, camera.cullingMask);
        Mix(ref h, (int)camera.clearFlags);
        Mix(ref h, camera.backgroundColor);
        Mix(ref h, (int)camera.depthTextureMode);
        Mix(ref h, Id(camera.targetTexture));
        Mix(ref h, Id(camera.targetColor));
        Mix(ref h, GL.invertCulling ? 1 : 0);
        Mix(ref h, Shader.globalMaximumLOD);

        Mix(ref h, RenderSettings.fog ? 1 : 0);
        Mix(ref h, (int)RenderSettings.fogMode);
        Mix(ref h, RenderSettings.fogColor);
        Mix(ref h, RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.ambientIntensity);
        Mix(ref h, (int)RenderSettings.ambientMode);
        Mix(ref h, RenderSettings.ambientSkyColor);
        Mix(ref h, RenderSettings.ambientEquatorColor);
        Mix(ref h, RenderSettings.ambientGroundColor);
        if (camera.clearFlags == CameraClearFlags.Skybox)
        {
            var own = camera.sceneObject.GetComponent<Skybox>();
            var sky = own is { isActiveAndEnabled: true, material: { isDestroyed: false } m } ? m : RenderSettings.skybox;
            if (sky is not null && !sky.isDestroyed)
            {
                if (sky.shader.animatesWithTime)
                    return 0;
                Mix(ref h, sky.GetInstanceID());
                Mix(ref h, sky.version);
            }
        }

        var lights = Light.enabledLights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            // A light that lights none of the camera's layers reaches nothing it draws.
            if (l.isDestroyed || !l.isActiveAndEnabled || (l.cullingMask & camera.cullingMask) == 0)
                continue;
            Mix(ref h, l.GetInstanceID());
            Mix(ref h, l.transform.PoseVersion);
            Mix(ref h, (int)l.type | ((int)l.shadows << 4));
            Mix(ref h, l.color);
            Mix(ref h, l.intensity, l.range, l.shadowStrength, l.shadowBias);
            Mix(ref h, l.cullingMask);
        }

        // Casters outside the view still cast into it.
        var sun = SceneLights.FindMain(camera.cullingMask);
        var shadowed = sun is not null && sun.shadows != LightShadows.None && QualitySettings.shadows != ShadowQuality.Disable && sun.shadowStrength > 0f;
        var planes = S.SignaturePlanes;
        GeometryUtility.FrustumPlanes(camera.cullingMatrix, planes);
        var eye = camera.transform.position;
        var far = camera.farClipPlane;
        var mask = camera.cullingMask;
        var all = Renderer.all;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            // Every layer: a renderer the camera does not see may still cast into its view.
            if (!Drawable(r, ~0, out var so, out var mesh, out var bounds))
                continue;
            var seen = (mask & (1 << so.layer)) != 0 && GeometryUtility.Visible(planes, bounds)
                && !BeyondLayerDistance(camera, so.layer, bounds, eye, far);
            if (!seen && !(shadowed && Casts(r, sun!)))
                continue;
            if (seen && HasWillRenderScript(so))
                return 0;
            Mix(ref h, r.GetInstanceID());
            Mix(ref h, r.transform.PoseVersion);
            Mix(ref h, so.layer);
            Mix(ref h, mesh.GetInstanceID());
            Mix(ref h, mesh.version);
            Mix(ref h, (int)r.shadowCastingMode | (r.receiveShadows ? 16 : 0));
            Mix(ref h, r.lightmapIndex);
            if (r.propertyBlock is { } block)
                Mix(ref h, block.version);
            for (var j = 0; j < r.materialCount; j++)
            {
                var m = r.MaterialAt(j);
                if (m is null || m.isDestroyed)
                {
                    Mix(ref h, 0);
                    continue;
                }
                if (m.shader.animatesWithTime || !MixGlobals(ref h, m.shader))
                    return 0;
                Mix(ref h, m.GetInstanceID());
                Mix(ref h, m.version);
                Mix(ref h, m.shader.GetInstanceID());
            }
            if (r is SkinnedMeshRenderer skinned)
            {
                var bones = skinned.bones;
                for (var b = 0; b < bones.Length; b++)
                    Mix(ref h, bones[b] is { isDestroyed: false } bone ? bone.PoseVersion : -1);
            }
        }
        var projectors = LightProjector.enabledProjectors;
        for (var i = 0; i < projectors.Count; i++)
        {
            var p = projectors[i];
            Mix(ref h, p.GetInstanceID());
            Mix(ref h, p.lastViewProjection);
            Mix(ref h, p.target is { isDestroyed: false } target ? target.PoseVersion : -1);
        }
        for (var i = 0; i < S.Immediate.Count; i++)
        {
            var item = S.Immediate[i];
            if (item.onlyCamera is null || ReferenceEquals(item.onlyCamera, camera))
                return 0;
        }
        return h == 0 ? 1 : h;
    }

    /// <summary>The global values a shader's uniforms may take; false when one is a render texture drawn elsewhere.</summary>
    private static bool MixGlobals(ref ulong h, Shader shader)
    {
        var g = EngineWorld.Current.rendering;
        var ids = shader.uniformIds;
        for (var i = 0; i < ids.Length; i++)
        {
            var id = ids[i];
            if (g.floats.TryGetValue(id, out var f))
                Mix(ref h, BitConverter.SingleToInt32Bits(f));
            if (g.vectors.TryGetValue(id, out var v))
                Mix(ref h, v.x, v.y, v.z, v.w);
            if (g.matrices.TryGetValue(id, out var m))
                Mix(ref h, m);
            if (g.textures.TryGetValue(id, out var t) && t is not null)
            {
                // The shadow map is drawn again by this very render; any other target may hold a new picture.
                if (t is RenderTexture && !ReferenceEquals(t, S.shadowMap))
                    return false;
                Mix(ref h, t.GetInstanceID());
            }
        }
        return true;
    }

    private static bool HasWillRenderScript(SceneObject so)
    {
        for (var i = 0; i < so.componentCount; i++)
        {
            if (so.ComponentAt(i) is ScriptBehaviour b && b.Has(Callbacks.OnWillRenderObject) && b.isActiveAndEnabled)
                return true;
        }
        return false;
    }

    private static int Id(Object? o) => o is null || o.isDestroyed ? 0 : o.GetInstanceID();

    private static void Mix(ref ulong h, int v)
    {
        h ^= (uint)v;
        h *= Prime;
        h ^= h >> 29;
    }

    private static void Mix(ref ulong h, float a, float b, float c, float d)
    {
        Mix(ref h, BitConverter.SingleToInt32Bits(a));
        Mix(ref h, BitConverter.SingleToInt32Bits(b));
        Mix(ref h, BitConverter.SingleToInt32Bits(c));
        Mix(ref h, BitConverter.SingleToInt32Bits(d));
    }

    private static void Mix(ref ulong h, Color c) => Mix(ref h, c.r, c.g, c.b, c.a);

    private static void Mix(ref ulong h, in Matrix4x4 m)
    {
        Mix(ref h, m.m00, m.m01, m.m02, m.m03);
        Mix(ref h, m.m10, m.m11, m.m12, m.m13);
        Mix(ref h, m.m20, m.m21, m.m22, m.m23);
        Mix(ref h, m.m30, m.m31, m.m32, m.m33);
    }
}
