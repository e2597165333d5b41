/*
 * Renders one camera's view and offers the same pass drawing to canvas batches and full-screen
 * blits. RenderCamera lets Cull fill S.Visible, then Draw has BuildQueues turn that list and the
 * queued one-off meshes into sorted opaque and transparent items, which DrawOne and DrawPass send
 * to the device. The working lists, camera constants and last-bound caches sit in one
 * RenderPipelineState per engine world, so nested renders and canvas batches save and restore what
 * they overwrite. DrawPass skips binds that match its caches, so code that may have changed device
 * state must first reset lastVariant and hasState. DrawCanvasBatch and Blit set their own
 * constants and enter at DrawPass, without culling or queues.
 */
using System.Runtime.CompilerServices;
using TarnEngine.Hosting;
using TarnEngine.UI;

namespace TarnEngine.Rendering;

/// <summary>
/// How one camera draws, in this order: pre-cull callbacks → culling (enabled, active, layer in
/// the mask, bounds in the frustum, layer cull distance) → will-render callbacks → pre-render →
/// target, viewport and clear → opaque queues (≤ 2500: by queue, then material, then front to back)
/// → transparent queues (&gt; 2500: by queue, sorting layer and order, back to front) merged with the
/// camera's canvases by sorting layer and order → post-render. Without a render device (headless)
/// culling and callbacks still run and nothing is drawn.
/// </summary>
internal static partial class RenderPipeline
{
    /// <summary>
    /// Looked up on each access, so after a switch of the current world the same code works on that
    /// world's lists and caches.
    /// </summary>
    private static RenderPipelineState S => EngineWorld.Current.State<RenderPipelineState>();

    /// <summary>The last queue drawn before the transparent ones: what the depth pass and reflections draw.</summary>
    internal const int OpaqueLast = 2500;

    private static readonly Comparison<DrawItem> OpaqueOrder = CompareOpaque;
    private static readonly Comparison<DrawItem> TransparentOrder = CompareTransparent;
    private static readonly IFrameStep EndStep = new ClearImmediate();

    /// <summary>Draw calls and program switches of the last frame, for statistics and benchmarks.</summary>

    private sealed class ClearImmediate : IFrameStep
    {
        /// <summary>
        /// Empties the whole queue once per frame, which is what limits a DrawMeshOnce call to a
        /// single frame.
        /// </summary>
        public void Run() => S.Immediate.Clear();
    }

    /// <summary>Queues a mesh to draw once, in this frame's render of <paramref name="camera"/> (every camera when null).</summary>
    internal static void DrawMeshOnce(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera, int subMesh, MaterialPropertyBlock? block)
    {
        // Registers the clearing step before the first mesh is queued; without it the list would
        // grow and old meshes would be drawn again.
        Hook();
        // The material must not be null, since its render queue is read here. The item keeps that
        // number, so a later change to the material's queue does not move a mesh already queued.
        S.Immediate.Add(new DrawItem
        {
            mesh = mesh,
            subMesh = subMesh,
            material = material,
            block = block,
            objectToWorld = matrix,
            queue = material.renderQueue,
            layer = layer,
            onlyCamera = camera,
        });
    }

    /// <summary>
    /// Runs one camera from culling to its post-render callback and may be entered again from a
    /// callback. What a nested render overwrites for the outer one is put back in the finally
    /// block, so an exception in a callback does not leave the nesting depth or Camera.current
    /// wrong.
    /// </summary>
    internal static void RenderCamera(Camera camera, Shader? replacement, string? replacementTag)
    {
        // The depth is 0 for the outermost camera, so depths 0 to 4 pass and a sixth camera inside
        // five running ones throws.
        if (S.depthOfRender > 4)
            throw new InvalidOperationException("Cameras render each other more than 4 deep; a render callback probably renders its own camera.");
        Hook();
        var device = Engine.Current?.Host.Graphics as IRenderDevice;
        var previous = Camera.current;
        // A camera rendered from another's callbacks must not take away the outer camera's visible list.
        var saved = S.depthOfRender > 0 ? (S.OuterVisible[S.depthOfRender] ??= []) : null;
        // Cull may be looping over S.Visible right now, calling the callback that led here. The
        // copy lets that loop go on with the same list and index; each depth from 1 to 4 has its
        // own reusable list.
        if (saved is not null)
        {
            saved.Clear();
            saved.AddRange(S.Visible);
        }
        S.depthOfRender++;
        FrameProfile.Begin("camera", camera.sceneObject.name);
        try
        {
            Camera.current = camera;
            // Runs before the matrices are read, so a callback that moves the camera or changes
            // its lens still affects this render.
            Callback(camera.sceneObject, Callbacks.OnPreCull);
            // A fresh number for this render, by which Cull tells whether a renderer has had its
            // will-render callback for it.
            var stamp = ++S.cameraStamp;
            var view = camera.worldToCameraMatrix;
            var projection = camera.projectionMatrix;
            Cull(camera, stamp);
            Callback(camera.sceneObject, Callbacks.OnPreRender);
            // Without a 3D device only canvases can be drawn, and just for a plain render to the
            // frame: a replacement render or one into a texture draws nothing there.
            if (device is not null)
                Draw(device, camera, view, projection, stamp, replacement, replacementTag ?? "");
            else if (replacement is null && camera.targetTexture is null)
                DrawCanvasesOnly(camera);
            Callback(camera.sceneObject, Callbacks.OnPostRender);
        }
        finally
        {
            FrameProfile.End();
            S.depthOfRender--;
            Camera.current = previous;
            if (saved is not null)
            {
                S.Visible.Clear();
                S.Visible.AddRange(saved);
                saved.Clear();
            }
        }
    }

    /// <summary>
    /// Adds the clearing step once per engine. The engine is remembered by reference, so repeated
    /// calls cost one comparison and a new engine gets the step again. With no current engine
    /// nothing is registered, and the next call tries again.
    /// </summary>
    private static void Hook()
    {
        var engine = Engine.Current;
        if (engine is null || ReferenceEquals(engine, S.hooked))
            return;
        S.hooked = engine;
        engine.AddStep(FrameStage.Render, EndStep);
    }

    // A renderer that would draw: alive, enabled and active on one of `layers`, with a mesh and a material.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Drawable(Renderer r, int layers, out SceneObject so, out Mesh mesh, out Bounds bounds)
    {
        // The out values are set before the first return because C# requires it; callers may use
        // them only when the result is true.
        so = r.owner!;
        mesh = null!;
        bounds = default;
        // The cheap tests come first, so world bounds are computed just for renderers that pass
        // them. Each layer is one bit of the mask: layer 5 is tested against 1 << 5 = 32.
        if (r.isDestroyed || so is null || !r.enabled || !so.activeInHierarchy || (layers & (1 << so.layer)) == 0)
            return false;
        mesh = r.drawMesh!;
        if (mesh is null || mesh.vertexCount == 0 || r.materialCount == 0)
            return false;
        bounds = r.WorldBounds(mesh, r.drawMatrix);
        return true;
    }

    // Past the camera's cull distance for the layer (a distance of 0, or one beyond the far plane, culls nothing).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool BeyondLayerDistance(Camera camera, int layer, in Bounds bounds, Vector3 eye, float far)
    {
        var limit = camera.LayerCullDistance(layer);
        // Both sides are squared, which saves a square root. With a limit of 50, a squared
        // distance of 3600 is over 2500 and the object is culled, while 2400 keeps it.
        return limit > 0f && limit < far && bounds.SqrDistance(eye) > limit * limit;
    }

    /// <summary>
    /// Works in two passes: the first fills S.Visible and runs no scene callbacks, the second tells
    /// each listed renderer that it is about to be drawn.
    /// </summary>
    private static void Cull(Camera camera, int stamp)
    {
        GeometryUtility.FrustumPlanes(camera.cullingMatrix, S.Planes);
        var eye = camera.transform.position;
        var far = camera.farClipPlane;
        var mask = camera.cullingMask;
        var all = Renderer.all;
        S.Visible.Clear();
        var culled = 0;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!Drawable(r, mask, out var so, out _, out var bounds))
                continue;
            // Counts just the renderers that could draw but fall outside the view or the layer's
            // distance; disabled, masked-out or empty ones were skipped above and are not in the
            // figure.
            if (!GeometryUtility.Visible(S.Planes, bounds) || BeyondLayerDistance(camera, so.layer, bounds, eye, far))
            {
                culled++;
                continue;
            }
            S.Visible.Add(r);
        }
        S.culledLastCamera = culled;
        // Callbacks may enable, move or destroy renderers: they run on the finished visible list.
        for (var i = 0; i < S.Visible.Count; i++)
        {
            var r = S.Visible[i];
            // An earlier callback in this loop may have destroyed a later renderer. It stays in
            // the list, and BuildQueues checks again and passes over it.
            if (r.willRenderStamp == stamp || r.isDestroyed)
                continue;
            r.willRenderStamp = stamp;
            r.visibleFrame = Time.frameCount;
            Callback(r.owner!, Callbacks.OnWillRenderObject);
        }
    }

    /// <summary>
    /// Draws the visible list in one go: helper passes first, then constants and queues, then the
    /// camera's own target. The order matters because BuildQueues reads S.constants.stamp and the
    /// drawing below reads the finished constants.
    /// </summary>
    private static void Draw(IRenderDevice device, Camera camera, Matrix4x4 view, Matrix4x4 projection, int stamp, Shader? replacement, string tag)
    {
        // The first camera drawn in a new frame resets the counters; later cameras of that frame
        // add to them, so the totals cover the frame and not one camera.
        if (S.countedFrame != Time.frameCount)
        {
            S.countedFrame = Time.frameCount;
            S.drawCalls = 0;
            S.programSwitches = 0;
        }
        // A replacement render skips projectors and shadows. It clears the shadow values instead,
        // so those of a camera drawn earlier are not carried into this one.
        if (replacement is null)
        {
            ProjectorPass(device);
            FrameProfile.Begin("shadow map", "");
            ShadowPass(device, camera);
            FrameProfile.End();
        }
        else
            S.constants.shadowParams = default;
        RenderTexture? color, depth;
        // Separate color or depth targets take precedence over targetTexture, even if just one of
        // them is set; the other then stays null.
        if (camera.targetColor is not null || camera.targetDepth is not null)
        {
            color = camera.targetColor;
            depth = camera.targetDepth;
        }
        else
        {
            color = camera.targetTexture;
            // A texture with depth bits serves as its own depth target; one with depth 0 is drawn
            // to without any.
            depth = color is not null && color.depth > 0 ? color : null;
        }
        // If either target cannot be created both are dropped, so color and depth stay a matching
        // pair. toTexture is then false and the camera draws to the frame.
        if ((color is not null && !color.EnsureCreated(device)) || (depth is not null && !depth.EnsureCreated(device)))
            color = depth = null;
        var toTexture = color is not null || depth is not null;
        var px = camera.pixelRect;
        S.constants.stamp = stamp;
        S.constants.view = view;
        S.constants.projection = projection;
        S.constants.viewProjection = projection * view;
        var eye = camera.transform.position;
        S.constants.cameraPosition = new Vector4(eye.x, eye.y, eye.z, 1f);
        S.constants.time = ShaderTime();
        // Holds the size and one plus its reciprocal: 800 by 600 gives (800, 600, 1.00125,
        // 1.00167). The lower bound of 1 prevents a division by zero for an empty rectangle.
        S.constants.screen = new Vector4(px.width, px.height, 1f + 1f / MathF.Max(1f, px.width), 1f + 1f / MathF.Max(1f, px.height));

        SceneValues();
        SceneLights.Collect(ref S.constants, eye, camera.cullingMask);
        // Canvases go into a texture only through a device whose 2D batch can draw there.
        var canvasTarget = toTexture ? device as ICanvasTargetDevice : null;
        var canvasColor = color is { format: not RenderTextureFormat.Depth } ? color : null;
        // Canvases are drawn when there is no replacement shader and the target is either the
        // frame or a color texture that the device's 2D batch can reach. A depth-only target gets
        // none.
        var canvases = replacement is null && (!toTexture || (canvasTarget is not null && canvasColor is not null));
        // Built before the depth texture pass and the main target is bound. The third argument is
        // inverted: it asks for the queues without canvases.
        BuildQueues(camera, eye, !canvases, replacement is null);
        if (replacement is null && (camera.depthTextureMode & DepthTextureMode.Depth) != 0)
        {
            FrameProfile.Begin("depth texture", "");
            DepthTexturePass(device, camera, px);
            FrameProfile.End();
        }

        // Bound after the passes above, so whatever target or viewport they leave behind does not
        // matter from here on.
        device.SetRenderTarget(color, depth);
        device.SetViewport((int)px.x, (int)px.y, System.Math.Max(1, (int)px.width), System.Math.Max(1, (int)px.height));
        // Skybox clears to the background color like SolidColor, because the sky itself is drawn
        // after the opaque items. Depth keeps the color already there, and other flags clear
        // nothing.
        switch (camera.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                device.Clear(true, true, camera.backgroundColor);
                break;
            case CameraClearFlags.Depth:
                device.Clear(false, true, default);
                break;
        }
        if (replacement is null && camera.commandsBeforeOpaque.Count > 0)
            RunCommandBuffers(device, camera, camera.commandsBeforeOpaque, color, depth, px);
        // Earlier passes and command buffers may have bound other programs and states. Resetting
        // both caches makes the first DrawPass bind everything anew; the material follows because
        // a variant change clears lastMaterial.
        S.lastVariant = null;
        S.hasState = false;
        for (var i = 0; i < S.Opaque.Count; i++)
            DrawOne(device, S.Opaque[i], replacement, tag);
        if (camera.clearFlags == CameraClearFlags.Skybox && replacement is null)
            DrawSkybox(device, camera, eye);
        for (var i = 0; i < S.Transparent.Count; i++)
        {
            var item = S.Transparent[i];
            if (item.canvas is not null)
            {
                // A canvas is drawn by the 2D batch, so 3D drawing is closed first. The caches are
                // dropped and the target and viewport set again afterwards, so the next mesh in
                // the queue does not rely on state the canvas replaced.
                device.EndDrawing3D();
                S.hasState = false;
                S.lastVariant = null;
                if (canvasTarget is not null)
                {
                    // Points the 2D batch at the camera's texture for this group alone; the null
                    // below takes it back before meshes are drawn again.
                    canvasTarget.SetCanvasTarget(canvasColor);
                    CanvasSystem.DrawCameraGroup(Engine.Current!.Host.Graphics, item.canvas, canvasColor);
                    canvasTarget.SetCanvasTarget(null);
                }
                else
                    CanvasSystem.DrawCameraGroup(Engine.Current!.Host.Graphics, item.canvas);
                device.SetRenderTarget(color, depth);
                device.SetViewport((int)px.x, (int)px.y, System.Math.Max(1, (int)px.width), System.Math.Max(1, (int)px.height));
                continue;
            }
            DrawOne(device, item, replacement, tag);
        }
        device.EndDrawing3D();
        S.Opaque.Clear();
        S.Transparent.Clear();
    }

    /// <summary>
    /// Copies the ambient and fog settings into the constants. Outside Trilight mode the sky color
    /// fills all three ambient slots, so shaders can blend them without knowing the mode.
    /// </summary>
    private static void SceneValues()
    {
        var trilight = RenderSettings.ambientMode == AmbientMode.Trilight;
        var k = RenderSettings.ambientIntensity;
        Vector4 sky = RenderSettings.ambientSkyColor * k;
        S.constants.ambientSky = sky;
        S.constants.ambientEquator = trilight ? (Vector4)(RenderSettings.ambientEquatorColor * k) : sky;
        S.constants.ambientGround = trilight ? (Vector4)(RenderSettings.ambientGroundColor * k) : sky;
        S.constants.fogColor = RenderSettings.fogColor;
        // The first value is 0 when fog is off and the fog mode's number otherwise, so one number
        // tells a shader both whether and how to apply fog.
        S.constants.fogParams = new Vector4(RenderSettings.fog ? (int)RenderSettings.fogMode : 0, RenderSettings.fogDensity,
            RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);
    }

    /// <summary>A device without 3D still draws the camera's canvases in its turn.</summary>
    private static void DrawCanvasesOnly(Camera camera)
    {
        var graphics = Engine.Current?.Host.Graphics;
        if (graphics is null || !graphics.IsAvailable)
            return;
        // Groups are drawn in the order they are collected, as there are no meshes to merge them
        // with. The shared list is emptied afterwards so it holds no canvases between renders.
        CanvasSystem.CollectCameraGroups(camera, S.CanvasGroups);
        for (var i = 0; i < S.CanvasGroups.Count; i++)
            CanvasSystem.DrawCameraGroup(graphics, S.CanvasGroups[i]);
        S.CanvasGroups.Clear();
    }

    /// <summary>
    /// Turns S.Visible, the queued one-off meshes, the receivers and, if wanted, the canvases into
    /// draw items, one per renderer material, and sorts both queues. S.constants.stamp must already
    /// be set, since it is handed to AddReceivers.
    /// </summary>
    private static void BuildQueues(Camera camera, Vector3 eye, bool withoutCanvases, bool withReceivers)
    {
        S.Opaque.Clear();
        S.Transparent.Clear();
        // Numbers the items as they are added. List.Sort does not keep equal items in place, so
        // the comparers fall back on this number to give the same order each frame.
        var order = 0;
        for (var i = 0; i < S.Visible.Count; i++)
        {
            var r = S.Visible[i];
            // Tested again because callbacks have run since culling. Mesh, matrix and bounds are
            // also read afresh, so a renderer moved in a callback is drawn at its new place.
            if (r.isDestroyed || r.owner is null)
                continue;
            var mesh = r.drawMesh;
            // A ShadowsOnly renderer gets this far because culling counts it as visible; it has
            // had its callback but puts nothing in the camera's queues.
            if (mesh is null || r.shadowCastingMode == ShadowCastingMode.ShadowsOnly)
                continue;
            var m = r.drawMatrix;
            var worldBounds = r.WorldBounds(mesh, m);
            // Left squared, since it serves only to compare items with each other.
            var distance = (worldBounds.center - eye).sqrMagnitude;
            var probe = ReflectionProbe.At(worldBounds.center);
            var lighting = SceneLights.ForObject(r.owner.layer, r.receiveShadows, worldBounds);
            var boneCount = 0;
            var bones = r is SkinnedMeshRenderer skinned ? skinned.SkinMatrices(out boneCount) : null;
            var lightmapST = new Vector4(1f, 1f, 0f, 0f);
            // With a lightmap, lighting.w becomes 1, or 2 if there is a direction map too,
            // replacing the value from SceneLights. Without one the scale and offset stay at (1,
            // 1, 0, 0), which changes no coordinates.
            if (LightmapSettings.TryGet(r.lightmapIndex, out var lightmap, out var lightmapDir))
            {
                lighting.w = lightmapDir is null ? 1f : 2f;
                lightmapST = r.lightmapScaleOffset;
            }
            // At least 1, so the sub-mesh index below cannot become -1. With 2 sub-meshes and 3
            // materials the indexes are 0, 1, 1.
            var subMeshes = System.Math.Max(1, mesh.subMeshCount);
            var block = r.propertyBlock;
            for (var j = 0; j < r.materialCount; j++)
            {
                // May be null. Such an item goes to queue 2000, among the opaque ones, and DrawOne
                // draws it with the error shader.
                var material = r.MaterialAt(j);
                var item = new DrawItem
                {
                    renderer = r,
                    mesh = mesh,
                    // Materials past the sub-meshes draw the last one again.
                    subMesh = System.Math.Min(j, subMeshes - 1),
                    material = material,
                    block = block,
                    objectToWorld = m,
                    queue = material?.renderQueue ?? 2000,
                    sortingLayerValue = SortingLayer.GetLayerValueFromID(r.sortingLayerID),
                    sortingOrder = r.sortingOrder,
                    distance = distance,
                    order = order++,
                    objectLight = lighting,
                    lightmap = lightmap,
                    lightmapDir = lightmapDir,
                    lightmapST = lightmapST,
                    specCube = probe?.customBakedTexture as Cubemap,
                    specCubeIntensity = probe?.intensity ?? 0f,
                    bones = bones,
                    boneCount = boneCount,
                };
                (item.queue <= OpaqueLast ? S.Opaque : S.Transparent).Add(item);
            }
        }
        for (var i = 0; i < S.Immediate.Count; i++)
        {
            var item = S.Immediate[i];
            // A mesh queued for one camera is skipped by the others, and one queued without a
            // camera is drawn by each. The mesh may have been destroyed since it was queued.
            if ((item.onlyCamera is not null && !ReferenceEquals(item.onlyCamera, camera)) || item.mesh.isDestroyed)
                continue;
            // The layer is cut to 0..31 before the shift, so 33 would count as layer 1.
            if ((camera.cullingMask & (1 << (item.layer & 31))) == 0 || item.material is null || item.material.isDestroyed)
                continue;
            var worldBounds = Renderer.TransformBounds(item.mesh.bounds, item.objectToWorld);
            item.distance = (worldBounds.center - eye).sqrMagnitude;
            item.objectLight = SceneLights.ForObject(item.layer, true, worldBounds);
            item.order = order++;
            (item.queue <= OpaqueLast ? S.Opaque : S.Transparent).Add(item);
        }
        if (withReceivers)
            AddReceivers(S.constants.stamp, eye, ref order);
        if (!withoutCanvases)
        {
            CanvasSystem.CollectCameraGroups(camera, S.CanvasGroups);
            for (var i = 0; i < S.CanvasGroups.Count; i++)
            {
                var g = S.CanvasGroups[i];
                // These items have no mesh, so Draw must test canvas before it calls DrawOne.
                // Their sorting layer value is fixed at 0: renderers on a negative layer value
                // draw beneath them and those on a positive one above, whatever the sorting order.
                S.Transparent.Add(new DrawItem
                {
                    mesh = null!,
                    canvas = g,
                    queue = 3000,
                    sortingLayerValue = 0,
                    sortingOrder = g.canvas.sortingOrder,
                    order = order++,
                });
            }
            S.CanvasGroups.Clear();
        }
        S.Opaque.Sort(OpaqueOrder);
        S.Transparent.Sort(TransparentOrder);
    }

    /// <summary>
    /// After the queue, items are grouped by shader and then by material, so DrawPass can skip
    /// program and material binds between neighbors. Nearness decides only within one material;
    /// drawing near items first lets the depth test reject hidden pixels behind them.
    /// </summary>
    private static int CompareOpaque(DrawItem a, DrawItem b)
    {
        var c = a.queue.CompareTo(b.queue);
        if (c != 0)
            return c;
        c = (a.material?.shader.GetInstanceID() ?? 0).CompareTo(b.material?.shader.GetInstanceID() ?? 0);
        if (c != 0)
            return c;
        c = (a.material?.GetInstanceID() ?? 0).CompareTo(b.material?.GetInstanceID() ?? 0);
        if (c != 0)
            return c;
        c = a.distance.CompareTo(b.distance);
        return c != 0 ? c : a.order.CompareTo(b.order);
    }

    /// <summary>
    /// Sorting layer and order outrank the queue: queue 3100 at order 0 is drawn before queue 2600
    /// at order 1. On the same layer and order a canvas goes before renderers, whatever their
    /// queue.
    /// </summary>
    private static int CompareTransparent(DrawItem a, DrawItem b)
    {
        // Canvases sit in the transparent range; sorting layer and order decide between them and renderers.
        var qa = a.canvas is not null ? 3000 : a.queue;
        var qb = b.canvas is not null ? 3000 : b.queue;
        var c = a.sortingLayerValue.CompareTo(b.sortingLayerValue);
        if (c != 0)
            return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        if (c != 0)
            return c;
        if ((a.canvas is null) != (b.canvas is null))
            return a.canvas is not null ? -1 : 1;
        // Here both items are canvases or neither is, so the queues compared are two equal 3000s
        // or two renderers' own.
        c = qa.CompareTo(qb);
        if (c != 0)
            return c;
        // The operands are swapped so that the farther item comes first, as blending needs what
        // lies behind to be drawn already.
        c = b.distance.CompareTo(a.distance);
        return c != 0 ? c : a.order.CompareTo(b.order);
    }

    /// <summary>
    /// Chooses which passes of which shader an item gets. A destroyed material or shader counts as
    /// missing, which leads to the error shader in a normal render.
    /// </summary>
    private static void DrawOne(IRenderDevice device, in DrawItem item, Shader? replacement, string tag)
    {
        var material = item.material;
        if (material is not null && material.isDestroyed)
            material = null;
        var shader = material?.shader;
        if (shader is not null && shader.isDestroyed)
            shader = null;
        if (replacement is not null)
        {
            // With a tag, the object's own shader must carry it or the object is left out, as is
            // one without a shader. With an empty tag each object is drawn with the replacement's
            // passes.
            var wanted = tag.Length == 0 ? null : shader?.GetTag(tag);
            if (tag.Length > 0 && wanted is null)
                return;
            var drew = false;
            for (var p = 0; p < replacement.passCount; p++)
            {
                var pass = replacement.passes[p];
                // Passes above the global detail limit are skipped: with a limit of 200, a pass
                // with lod 300 is not drawn.
                if (pass.lod > Shader.globalMaximumLOD)
                    continue;
                if (wanted is not null)
                {
                    // A tag on the pass wins over the same tag on the replacement shader. If the
                    // object's value is "Opaque", the first pass that resolves to "Opaque" is
                    // drawn.
                    var has = pass.tags.TryGetValue(tag, out var v) ? v : replacement.GetTag(tag);
                    if (has != wanted)
                        continue;
                }
                DrawPass(device, item, material, replacement, p);
                drew = true;
                // One matching pass per object, as a replacement picks one sub-shader.
                if (wanted is not null)
                    break;
            }
            _ = drew;
            return;
        }
        if (shader is null)
        {
            DrawPass(device, item, material, null, 0);
            return;
        }
        for (var p = 0; p < shader.passCount; p++)
        {
            if (shader.passes[p].lod <= Shader.globalMaximumLOD)
                DrawPass(device, item, material, shader, p);
        }
    }

    /// <summary>Draws one pass; a missing shader or a variant that does not compile draws the error shader.</summary>
    private static void DrawPass(IRenderDevice device, in DrawItem item, Material? material, Shader? shader, int pass)
    {
        ShaderVariant? variant = null;
        // The variant is picked by the bits of the material's keywords, plus the skinning bit when
        // the item has bones.
        if (shader is not null)
            variant = shader.programs.Get(device, pass, shader.programs.MaskFor(material) | (item.bones is not null ? shader.programs.skinnedMask : 0));
        if (variant is null)
        {
            // The fallback uses pass 0 without keywords or skinning and takes the error material
            // along, so the item's own material is not bound to a program it was not made for. If
            // even this variant is missing, nothing is drawn.
            var error = ErrorShader;
            variant = error.programs.Get(device, 0, 0);
            if (variant is null)
                return;
            material = ErrorMaterial;
        }
        material ??= ErrorMaterial;
        var state = variant.pass.state;
        if (variant.pass.stencilProperties is { } stencil)
            state.stencil = Stencil(state.stencil, stencil, material, item.block);
        // Set by DrawCanvasBatch and switched off when it ends. It replaces the pass's stencil, so
        // a masked canvas batch keeps to its mask whatever its shader asks for.
        if (S.canvasStencil.enabled)
            state.stencil = S.canvasStencil;
        // Swaps front and back for views that mirror the scene, where triangle winding is
        // reversed. A pass that culls nothing stays as it is.
        if (GL.invertCulling && state.cull != CullMode.Off)
            state.cull = state.cull == CullMode.Back ? CullMode.Front : CullMode.Back;
        if (!S.hasState || state != S.lastState)
        {
            device.SetRenderState(state);
            S.lastState = state;
            S.hasState = true;
            // The device lifts any scissor when its 3D drawing starts, which the first state change begins.
            if (S.canvasClip is { } c && device is IMaskingDevice masking)
                masking.SetScissor(true, c.x, c.y, c.width, c.height);
        }
        // Camera and material values are bound per variant. After a switch the camera's are bound
        // at once, and clearing lastMaterial forces the material bind below even if the material
        // is the same.
        if (!ReferenceEquals(variant, S.lastVariant))
        {
            variant.program.Use();
            S.programSwitches++;
            variant.BindCamera(S.constants);
            S.lastVariant = variant;
            S.lastMaterial = null;
        }
        // The version catches a material that was changed between two draws, which comparing
        // references alone would miss.
        if (!ReferenceEquals(material, S.lastMaterial) || material.version != S.lastMaterialVersion || !ReferenceEquals(item.block, S.lastBlock))
        {
            variant.BindMaterial(material, item.block);
            S.lastMaterial = material;
            S.lastMaterialVersion = material.version;
            S.lastBlock = item.block;
        }
        variant.BindObject(item, S.constants.viewProjection);
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison checks both ends. A mesh without sub-meshes draws nothing and is not counted.
        if ((uint)item.subMesh < (uint)item.mesh.subMeshCount)
        {
            device.DrawMesh(item.mesh, item.subMesh, variant.program);
            S.drawCalls++;
        }
    }

    /// <summary>The stencil of a pass whose values name material floats ("[_Stencil]"): block, then material, then globals.</summary>
    private static StencilState Stencil(StencilState s, int[] ids, Material material, MaterialPropertyBlock? block)
    {
        // An id of 0 means the value was written as a literal. Otherwise the first place that has
        // the property decides, and its float is cut to a whole number: 2.9 gives 2. The literal
        // also serves when no place has it.
        int Value(int i, int literal)
        {
            var id = ids[i];
            if (id == 0)
                return literal;
            if ((block is not null && block.TryGetFloat(id, out var f)) || material.TryGetFloatValue(id, out f) || ShaderGlobals.TryGetFloat(id, out f))
                return (int)f;
            return literal;
        }
        // The positions in ids are fixed: reference, compare, pass, read mask, write mask. Stencil
        // values not listed here are kept from the pass.
        return s with
        {
            reference = Value(0, s.reference),
            compare = (CompareFunction)Value(1, (int)s.compare),
            pass = (StencilOp)Value(2, (int)s.pass),
            readMask = Value(3, s.readMask),
            writeMask = Value(4, s.writeMask),
        };
    }

    /// <summary>
    /// Draws a canvas batch through its material's passes over the target the 2D batch draws into,
    /// <paramref name="width"/> by <paramref name="height"/> pixels; positions are those pixels. A rect
    /// mask's <paramref name="clip"/> is in the same pixels.
    /// </summary>
    internal static void DrawCanvasBatch(IRenderDevice device, Mesh mesh, Material material, MaterialPropertyBlock block,
        in StencilState stencil, (int x, int y, int width, int height)? clip, int width, int height)
    {
        var shader = material.shader;
        // A batch may be drawn in the middle of a camera's transparent queue, so that camera's
        // constants are kept and put back for the meshes that follow.
        var saved = S.constants;
        // Maps pixels to the -1..1 view: at a width of 800, x = 0 becomes -1, 400 becomes 0 and
        // 800 becomes 1. y runs upward from the bottom edge in the same way.
        var projection = Matrix4x4.Ortho(0f, width, 0f, height, -1f, 1f);
        S.constants = new CameraConstants
        {
            stamp = ++S.cameraStamp,
            view = Matrix4x4.identity,
            projection = projection,
            viewProjection = projection,
            screen = new Vector4(width, height, 1f + 1f / width, 1f + 1f / height),
            // Scrolling and pulsing UI shaders run on the scene's clock.
            time = ShaderTime(),
        };
        // The 2D batch has used the device since the last mesh, so nothing remembered about bound
        // state may be relied on.
        S.lastVariant = null;
        S.lastMaterial = null;
        S.hasState = false;
        S.canvasStencil = stencil;
        S.canvasClip = clip;
        try
        {
            var item = new DrawItem { mesh = mesh, material = material, block = block, objectToWorld = Matrix4x4.identity };
            for (var p = 0; p < shader.passCount; p++)
            {
                if (shader.passes[p].lod <= Shader.globalMaximumLOD)
                    DrawPass(device, item, material, shader, p);
            }
        }
        finally
        {
            // The finally block runs even if a pass throws; a stencil or clip left set would
            // otherwise cut the scene's later draws too. The scissor is lifted only if this batch
            // had a clip.
            S.canvasStencil = StencilState.Off;
            device.EndDrawing3D();
            if (S.canvasClip is not null && device is IMaskingDevice masking)
                masking.SetScissor(false, 0, 0, 0, 0);
            S.canvasClip = null;
            S.constants = saved;
            // Clearing the variant makes the next DrawPass bind the restored constants instead of
            // keeping the canvas projection.
            S.lastVariant = null;
            S.lastMaterial = null;
            S.hasState = false;
        }
    }

    /// <summary>
    /// "u_time": (t / 20, t, 2t, 3t) of the scaled time since the scene was loaded, the clock the
    /// components that start shader animations take their start times from.
    /// </summary>
    private static Vector4 ShaderTime()
    {
        // At t = 10 the result is (0.5, 10, 20, 30).
        var t = Time.timeSinceLevelLoad;
        return new Vector4(t / 20f, t, t * 2f, t * 3f);
    }


    /// <summary>Draws a full-view quad (positions -1..1, uv 0..1) with a material's pass into a target, or the frame when null.</summary>
    internal static void Blit(IRenderDevice device, Texture? source, RenderTexture? dest, Material material, int pass)
    {
        // A target that cannot be created ends the call before any device state is touched.
        if (dest is not null && !dest.EnsureCreated(device))
            return;
        device.SetRenderTarget(dest, dest is not null && dest.depth > 0 ? dest : null);
        int w = dest?.width ?? System.Math.Max(1, Screen.width), h = dest?.height ?? System.Math.Max(1, Screen.height);
        device.SetViewport(0, 0, w, h);
        // Identity matrices leave the quad's -1..1 positions as they are, so it covers the whole
        // viewport.
        S.constants = new CameraConstants
        {
            stamp = ++S.cameraStamp,
            view = Matrix4x4.identity,
            projection = Matrix4x4.identity,
            viewProjection = Matrix4x4.identity,
            screen = new Vector4(w, h, 1f + 1f / w, 1f + 1f / h),
        };
        // Written into the material itself, so it stays there after the call. It changes the
        // material and must come before the passes that sample it.
        if (source is not null)
            material.mainTexture = source;
        S.lastVariant = null;
        S.hasState = false;
        var item = new DrawItem { mesh = FullScreenQuad, material = material, objectToWorld = Matrix4x4.identity };
        var shader = material.shader;
        // A negative pass draws each pass in turn, without the detail limit used for scene
        // objects. An index past the last pass draws nothing, though the target has been bound.
        if (pass < 0)
        {
            for (var p = 0; p < shader.passCount; p++)
                DrawPass(device, item, material, shader, p);
        }
        else if (pass < shader.passCount)
        {
            DrawPass(device, item, material, shader, pass);
        }
        device.EndDrawing3D();
        S.lastVariant = null;
    }

    /// <summary>Compiles a keyword set's programs and draws each pass once into a 1x1 target, so the first real draw does not stall.</summary>
    internal static void WarmUp(Shader shader, IReadOnlyList<string> keywords)
    {
        if (Engine.Current?.Host.Graphics is not IRenderDevice device)
            return;
        // A material of its own lets the keywords be switched on without touching one that the
        // scene uses.
        var material = new Material(shader) { name = "WarmUp" };
        foreach (var k in keywords)
            material.EnableKeyword(k);
        var target = RenderTexture.GetTemporary(1, 1);
        try
        {
            // Pass -1 goes through each pass of the shader. The finally block returns the target
            // and destroys the material even if a draw throws.
            Blit(device, null, target, material, -1);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(target);
            Object.DestroyImmediate(material);
        }
    }

    /// <summary>
    /// Gathers the receivers before calling the first, because a callback may add or remove
    /// components of the object being walked. Enabled state is tested while gathering and
    /// destruction again before each call, so a behaviour disabled by an earlier one is still
    /// called this time.
    /// </summary>
    private static void Callback(SceneObject so, Callbacks callback)
    {
        // Cleared here as well as at the end, since an exception in a call would leave entries
        // behind.
        S.Behaviours.Clear();
        for (var i = 0; i < so.componentCount; i++)
        {
            if (so.ComponentAt(i) is ScriptBehaviour b && b.Has(callback) && b.isActiveAndEnabled)
                S.Behaviours.Add(b);
        }
        for (var i = 0; i < S.Behaviours.Count; i++)
        {
            if (!S.Behaviours[i].isDestroyed)
                S.Behaviours[i].Call(callback);
        }
        S.Behaviours.Clear();
    }

    internal static Shader ErrorShader => S.errorShader ??= Shader.Find(RenderBuiltInShaders.ErrorName)!;


    /// <summary>
    /// Made on first use, and made again if the cached one has been destroyed; the pattern fails
    /// for null and for a destroyed object alike.
    /// </summary>
    private static Material ErrorMaterial => S.errorMaterial is { isDestroyed: false } m ? m : (S.errorMaterial = new Material(ErrorShader));


    /// <summary>
    /// Kept and remade in the same way as the error material, so repeated blits share one mesh.
    /// </summary>
    private static Mesh FullScreenQuad => S.quad is { isDestroyed: false } q ? q : (S.quad = MakeQuad());


    private static Mesh MakeQuad()
    {
        var m = new Mesh
        {
            name = "FullScreenQuad",
            vertices = [new(-1f, -1f, 0f), new(-1f, 1f, 0f), new(1f, 1f, 0f), new(1f, -1f, 0f)],
            uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
        };
        // Two triangles that share the diagonal from corner 0 to corner 2. They are set after the
        // vertices because the indexes refer to them.
        m.triangles = [0, 1, 2, 2, 3, 0];
        return m;
    }
}
