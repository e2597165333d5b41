/*
 * Replays a camera's command buffers and draws its scene depth texture. RunCommandBuffers takes
 * the commands in list order, turning target identifiers into textures through Resolve and handing
 * draws to DrawRendererCommand. DepthTexturePass redraws the opaque queue with the shadow caster,
 * so that queue must be filled first; until it has created the texture, a command naming the
 * camera's depth resolves to null. Both paths reset the variant and state remembered in S, which
 * DrawPass shares with the other passes.
 */
using TarnEngine.Hosting;

namespace TarnEngine.Rendering;

/// <summary>A camera's command buffers and its scene depth texture.</summary>
internal static partial class RenderPipeline
{

    /// <summary>
    /// The colour, depth and px arguments describe the camera's own target. It is the fallback for
    /// a target that can't be used, and it is bound again at the end.
    /// </summary>
    private static void RunCommandBuffers(IRenderDevice device, Camera camera, List<CommandBuffer> buffers, RenderTexture? color, RenderTexture? depth, Rect px)
    {
        for (var b = 0; b < buffers.Count; b++)
        {
            var list = buffers[b].list;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                switch (c.kind)
                {
                    case CommandBuffer.Kind.SetTarget:
                        // An identifier without a live texture, or a texture the device fails to
                        // create, ends in the else branch: later commands then draw to the
                        // camera's target.
                        if (Resolve(camera, c.target) is { } rt && rt.EnsureCreated(device))
                        {
                            // A texture with depth bits, or of the Depth format, serves as its own
                            // depth buffer; otherwise none is bound and depth tests have nothing
                            // to work on.
                            device.SetRenderTarget(rt, rt.depth > 0 || rt.format == RenderTextureFormat.Depth ? rt : null);
                            device.SetViewport(0, 0, rt.width, rt.height);
                        }
                        else
                        {
                            device.SetRenderTarget(color, depth);
                            // The casts drop fractions, so a width of 0.4 becomes 0 and is raised
                            // to 1 to keep the viewport from being empty.
                            device.SetViewport((int)px.x, (int)px.y, System.Math.Max(1, (int)px.width), System.Math.Max(1, (int)px.height));
                        }
                        break;
                    case CommandBuffer.Kind.ClearTarget:
                        device.Clear(c.color, c.depth, c.background);
                        break;
                    case CommandBuffer.Kind.DrawRenderer:
                        DrawRendererCommand(device, c);
                        break;
                    case CommandBuffer.Kind.GlobalVector:
                        ShaderGlobals.SetVector(c.id, c.vector);
                        break;
                    case CommandBuffer.Kind.GlobalMatrix:
                        ShaderGlobals.SetMatrix(c.id, c.matrix);
                        break;
                    case CommandBuffer.Kind.GlobalTexture:
                        ShaderGlobals.SetTexture(c.id, c.texture);
                        break;
                    case CommandBuffer.Kind.GlobalTarget:
                        ShaderGlobals.SetTexture(c.id, Resolve(camera, c.target));
                        break;
                }
            }
        }
        // The last SetTarget may have left another texture bound, and whatever the camera draws
        // next would land there.
        device.SetRenderTarget(color, depth);
        device.SetViewport((int)px.x, (int)px.y, System.Math.Max(1, (int)px.width), System.Math.Max(1, (int)px.height));
        // Globals may have changed under the programs' upload caches.
        S.lastVariant = null;
        S.lastMaterial = null;
    }

    /// <summary>The texture an identifier names; null is the screen.</summary>
    private static RenderTexture? Resolve(Camera camera, in RenderTargetIdentifier id) => id.type switch
    {
        BuiltinRenderTextureType.None => id.texture is { isDestroyed: false } t ? t : null,
        BuiltinRenderTextureType.Depth => camera.depthTexture,
        _ => camera.targetColor ?? camera.targetTexture,
    };

    /// <summary>
    /// Draws at once instead of queueing, with the command's material in place of the renderer's
    /// own. A missing or destroyed renderer or material, or an empty mesh, makes the command do
    /// nothing.
    /// </summary>
    private static void DrawRendererCommand(IRenderDevice device, in CommandBuffer.Command c)
    {
        var r = c.renderer;
        var material = c.material;
        if (r is null || r.isDestroyed || r.owner is null || r.drawMesh is not { vertexCount: > 0 } mesh || material is null || material.isDestroyed)
            return;
        var shader = material.shader;
        // The submesh is clamped into range: with three submeshes a request for 5 draws 2, and a
        // mesh reporting none uses 0.
        var item = new DrawItem
        {
            renderer = r,
            mesh = mesh,
            subMesh = System.Math.Clamp(c.subMesh, 0, System.Math.Max(0, mesh.subMeshCount - 1)),
            material = material,
            objectToWorld = r.transform.localToWorldMatrix,
            layer = r.owner.layer,
        };
        if (r is SkinnedMeshRenderer skinned)
            item.bones = skinned.SkinMatrices(out item.boneCount);
        item.objectLight = SceneLights.ForObject(item.layer, r.receiveShadows, Renderer.TransformBounds(mesh.bounds, item.objectToWorld));
        // A negative pass draws the shader's passes in order. With two passes, -1 draws 0 and 1,
        // while 2 is out of range and draws nothing.
        if (c.pass < 0)
        {
            for (var p = 0; p < shader.passCount; p++)
                DrawPass(device, item, material, shader, p);
        }
        else if (c.pass < shader.passCount)
        {
            DrawPass(device, item, material, shader, c.pass);
        }
    }

    /// <summary>The opaque queues, depth only, into the camera's depth texture, then shared as "_CameraDepthTexture".</summary>
    private static void DepthTexturePass(IRenderDevice device, Camera camera, Rect px)
    {
        int w = System.Math.Max(1, (int)px.width), h = System.Math.Max(1, (int)px.height);
        var target = camera.depthTexture;
        // The texture must match the viewport's pixel size, so a resize releases the old one
        // before its replacement is made.
        if (target is null || target.isDestroyed || target.width != w || target.height != h)
        {
            target?.Release();
            // Point filtering keeps samples from blending the depths of neighbouring surfaces into
            // one that belongs to neither.
            target = new RenderTexture(w, h, 24, RenderTextureFormat.Depth) { name = camera.sceneObject.name + " Depth", filterMode = FilterMode.Point };
            camera.depthTexture = target;
        }
        if (!target.EnsureCreated(device))
            return;
        // This target stays bound on return, so the caller has to bind its own before drawing
        // colour.
        device.SetRenderTarget(null, target);
        device.SetViewport(0, 0, w, h);
        device.Clear(false, true, default);
        var caster = ShadowCasterMaterial;
        S.lastVariant = null;
        S.hasState = false;
        for (var i = 0; i < S.Opaque.Count; i++)
        {
            var item = S.Opaque[i];
            if (item.mesh is null || item.material is null || item.material.isDestroyed)
                continue;
            // Matrix, bones and submesh stay as queued, so the depth matches the pose drawn later.
            // The caster samples no texture, so cut-out materials fill their whole triangles.
            item.material = caster;
            DrawPass(device, item, caster, caster.shader, 0);
        }
        S.lastVariant = null;
        S.hasState = false;
        if (S.cameraDepthTextureId < 0)
            S.cameraDepthTextureId = Shader.PropertyToID("_CameraDepthTexture");
        // The global is written again just when another texture, or none, is bound under the name.
        if (!ShaderGlobals.TryGetTexture(S.cameraDepthTextureId, out var bound) || !ReferenceEquals(bound, target))
            ShaderGlobals.SetTexture(S.cameraDepthTextureId, target);
    }
}
