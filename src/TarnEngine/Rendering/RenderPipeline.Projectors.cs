/*
 * Draws each projector's target as a white silhouette on black, then lays that texture over the
 * receivers through the projector's material. ProjectorPass stores the texture and its
 * world-to-texture matrix in the projector's property block; AddReceivers later queues the
 * receiving renderers with that block. It therefore has to run after ProjectorPass, which creates
 * the silhouette, and after the culling that stamps the renderers. Both collect renderers with
 * Gather into the shared list S.Gathered and empty it afterwards.
 */
using TarnEngine.Hosting;

namespace TarnEngine.Rendering;

/// <summary>Projected shadows: each projector's silhouette once a frame, and its material over the receivers a camera sees.</summary>
internal static partial class RenderPipeline
{

    private static void ProjectorPass(IRenderDevice device)
    {
        var projectors = LightProjector.enabledProjectors;
        for (var i = 0; i < projectors.Count; i++)
        {
            var p = projectors[i];
            // The frame check lets the pass run again for another camera in the same frame without
            // repeating the work.
            if (p.drawnFrame == Time.frameCount || p.target is not { isDestroyed: false } target || p.material is null)
                continue;
            p.drawnFrame = Time.frameCount;
            var forward = p.directionalLight is { isDestroyed: false } light ? light.transform.forward : p.transform.forward;
            // LookRotation needs an up vector that isn't parallel to forward. A light pointing
            // straight down has forward.y = -1, so world forward stands in as up.
            var rotation = Quaternion.LookRotation(forward, MathF.Abs(forward.y) > 0.99f ? Vector3.forward : Vector3.up);
            var bounds = p.targetBounds;
            var centre = target.position + bounds.center;
            var e = bounds.extents;
            // Without a set size the largest extent is used: extents (0.5, 1, 0.3) give 1, a view
            // two units wide and high.
            var size = p.orthographicSize > 0f ? p.orthographicSize : MathF.Max(e.x, MathF.Max(e.y, e.z));
            // Steps back so that the target's centre lies midway between the clip planes: with
            // near 1 and far 9, the eye is 5 units behind it.
            var eye = centre - forward * ((p.nearClipPlane + p.farClipPlane) * 0.5f);
            var view = Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(eye, rotation, Vector3.one).inverse;
            var projection = Matrix4x4.Ortho(-size, size, -size, size, p.nearClipPlane, p.farClipPlane);
            var viewProjection = projection * view;
            // The view follows the target as well as the light, so a walking target counts as
            // moved. One that animates without changing this matrix does not, and keeps its old
            // outline where redraws are limited to movement.
            var moved = viewProjection != p.lastViewProjection;
            if (!moved && p.silhouette is { isDestroyed: false } && OnlyWhenMoved(p))
                continue;
            p.lastViewProjection = viewProjection;
            // No depth buffer is needed: the caster writes the same white whichever surface is in
            // front.
            if (p.silhouette is null || p.silhouette.isDestroyed)
                p.silhouette = new RenderTexture(LightProjector.TextureSize, LightProjector.TextureSize, 0) { name = "Projected Shadow" };
            if (!p.silhouette.EnsureCreated(device))
                continue;
            device.SetRenderTarget(p.silhouette, null);
            device.SetViewport(0, 0, LightProjector.TextureSize, LightProjector.TextureSize);
            device.Clear(true, false, Color.black);
            // DrawPass works from S.constants, so the projector's view is swapped in for these
            // draws and the former constants put back after them.
            var saved = S.constants;
            S.constants = new CameraConstants { stamp = ++S.cameraStamp, view = view, projection = projection, viewProjection = viewProjection };
            S.lastVariant = null;
            S.hasState = false;
            var caster = ShadowCasterMaterial;
            Gather(target);
            for (var k = 0; k < S.Gathered.Count; k++)
            {
                var r = S.Gathered[k];
                if (!r.enabled || r.drawMesh is not { vertexCount: > 0 } mesh)
                    continue;
                var item = new DrawItem { renderer = r, mesh = mesh, material = caster, objectToWorld = r.transform.localToWorldMatrix };
                if (r is SkinnedMeshRenderer skinned)
                    item.bones = skinned.SkinMatrices(out item.boneCount);
                for (var s = 0; s < System.Math.Max(1, mesh.subMeshCount); s++)
                {
                    item.subMesh = s;
                    DrawPass(device, item, caster, caster.shader, 0);
                }
            }
            S.Gathered.Clear();
            device.EndDrawing3D();
            S.constants = saved;
            S.lastVariant = null;
            S.hasState = false;
            if (S.shadowTexId < 0)
                S.shadowTexId = Shader.PropertyToID("_ShadowTex");
            // Maps clip space -1..1 to 0..1, so a point at the centre of the view samples the
            // texture at 0.5. A projector skipped above keeps the texture and matrix of its last
            // drawing.
            var toTexture = Matrix4x4.TRS(new Vector3(0.5f, 0.5f, 0.5f), Quaternion.identity, new Vector3(0.5f, 0.5f, 0.5f));
            p.block.SetTexture(S.shadowTexId, p.silhouette);
            p.block.SetMatrix("u_projector", toTexture * viewProjection);
        }
    }

    /// <summary>
    /// True if at least one receiver uses the projector and all that do accept a stale silhouette.
    /// One receiver wanting redraws outvotes the others; with no receivers the answer is false.
    /// </summary>
    private static bool OnlyWhenMoved(LightProjector p)
    {
        var receivers = MeshShadowReceiver.enabledReceivers;
        var any = false;
        for (var i = 0; i < receivers.Count; i++)
        {
            if (!ReferenceEquals(receivers[i].activeProjector, p))
                continue;
            if (!receivers[i].updateOnlyWhenProjectorMoved)
                return false;
            any = true;
        }
        return any;
    }

    /// <summary>Queues the projector material over every receiving renderer this camera's culling kept.</summary>
    private static void AddReceivers(int stamp, Vector3 eye, ref int order)
    {
        var receivers = MeshShadowReceiver.enabledReceivers;
        for (var i = 0; i < receivers.Count; i++)
        {
            var receiver = receivers[i];
            // Skips receivers without an active projector, and projectors that have no live
            // material or no silhouette yet.
            if (receiver.activeProjector is not { material: { isDestroyed: false } material } p || p.silhouette is null)
                continue;
            Gather(receiver.meshTransform ?? receiver.transform);
            for (var k = 0; k < S.Gathered.Count; k++)
            {
                var r = S.Gathered[k];
                // The stamp must be the one passed for this camera, which drops renderers its
                // culling rejected. A ShadowsOnly renderer has no visible surface to lay the
                // shadow on.
                if (r.willRenderStamp != stamp || r.drawMesh is not { } mesh || r.shadowCastingMode == ShadowCastingMode.ShadowsOnly)
                    continue;
                var m = r.transform.localToWorldMatrix;
                // The order number goes up once per renderer, so its submeshes share one. Distance
                // is the squared length from the eye to the centre of the world bounds, enough for
                // comparing without a square root.
                var item = new DrawItem
                {
                    renderer = r,
                    mesh = mesh,
                    material = material,
                    block = p.block,
                    objectToWorld = m,
                    queue = material.renderQueue,
                    distance = (Renderer.TransformBounds(mesh.bounds, m).center - eye).sqrMagnitude,
                    order = order++,
                };
                for (var s = 0; s < System.Math.Max(1, mesh.subMeshCount); s++)
                {
                    item.subMesh = s;
                    (item.queue <= OpaqueLast ? S.Opaque : S.Transparent).Add(item);
                }
            }
            // Gather appends, so without this the next receiver would queue these renderers again
            // under its own projector.
            S.Gathered.Clear();
        }
    }

    /// <summary>
    /// Adds the renderers of this object and then of its children, depth first. An inactive object
    /// ends its branch, since nothing below it can be active; the enabled flag is left to the
    /// caller.
    /// </summary>
    private static void Gather(Transform t)
    {
        var so = t.sceneObject;
        if (!so.activeInHierarchy)
            return;
        for (var i = 0; i < so.componentCount; i++)
        {
            if (so.ComponentAt(i) is Renderer { isDestroyed: false } r)
                S.Gathered.Add(r);
        }
        for (var i = 0; i < t.childCount; i++)
            Gather(t.GetChild(i));
    }
}
