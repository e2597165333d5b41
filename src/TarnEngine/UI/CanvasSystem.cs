/*
 * Turns the registered canvases and graphics into sorted draw groups and draws them. Registering,
 * unregistering and property setters mark the order dirty. CanvasUpdateRegistry.PerformUpdate, run
 * in the rebuild step, calls UpdateScreenCanvases before layout and RefreshOrder after it; the
 * later steps only read the groups this leaves behind. Render draws overlays, while groups with a
 * Rendering.Camera go through CollectCameraGroups and DrawCameraGroup. The mutable data is reached
 * through S, so these static methods work on the state of the current world.
 */
using TarnEngine.Hosting;

namespace TarnEngine.UI;

/// <summary>
/// The enabled canvases and graphics, their draw order and their drawing. The order is redone only
/// when the hierarchy, a canvas or a canvas group changed: root canvases and override-sorting
/// canvases each start a draw group; groups draw by sorting order (camera-drawn ones first, by
/// camera depth; overlays on top), graphics inside a group in hierarchy order. Drawing merges
/// consecutive graphics that share material, texture, stencil state and clip rect into one draw.
/// </summary>
internal static class CanvasSystem
{
    private static CanvasSystemState S => EngineWorld.Current.State<CanvasSystemState>();

    /// <summary>
    /// Pooled: RefreshOrder empties the entries and NewGroup fills in canvas, camera and discovery
    /// again, so a reference to a group is good only until the next refresh.
    /// </summary>
    internal sealed class DrawGroup
    {
        public Canvas canvas = null!;
        public ICanvasCamera? camera;
        public int discovery;
        /// <summary>
        /// CanvasRenderer.Prepare compares this with the stamp it last mapped with and remaps the
        /// mesh when they differ.
        /// </summary>
        public int cameraStamp;
        public Matrix4x4 cameraMatrix;
        public readonly List<Entry> entries = [];
    }

    /// <summary>
    /// A graphic with an active mask has two entries: one before its children and one after them
    /// with pop set. The clip is an index into S.Clips, or -1 for none.
    /// </summary>
    internal struct Entry
    {
        public Graphic graphic;
        public bool pop;
        public int clip;
    }

    /// <summary>
    /// The parent index is lower than the clip's own, because Walk adds an outer mask before the
    /// ones inside it. UpdateClips depends on that.
    /// </summary>
    internal struct Clip
    {
        public RectMask mask;
        public int parent;
        public Rect screenRect;
    }

    private static readonly Comparison<DrawGroup> GroupOrder = CompareGroups;
    private static readonly IFrameStep RebuildStep = new Step(CanvasUpdateRegistry.PerformUpdate);
    private static readonly IFrameStep RenderStep = new Step(Render);

    /// <summary>Changes whenever graphics may have a different nearest canvas.</summary>


    private sealed class Step(Action action) : IFrameStep
    {
        public void Run() => action();
    }

    /// <summary>Hooks the rebuild and the drawing into the running engine (once per engine).</summary>
    internal static void EnsureHooked()
    {
        var engine = Engine.Current;
        // Without a running engine nothing is hooked, and a later registration tries again. The
        // reference check keeps a second call from adding both steps twice.
        if (engine is null || ReferenceEquals(engine, S.hooked))
            return;
        S.hooked = engine;
        engine.AddStep(FrameStage.CanvasRebuild, RebuildStep);
        engine.AddStep(FrameStage.Render, RenderStep);
    }

    internal static void Register(Canvas canvas)
    {
        EnsureHooked();
        // A canvas listed twice would be walked twice, which would put its graphics into two
        // groups.
        if (!S.Canvases.Contains(canvas))
            S.Canvases.Add(canvas);
        S.version++;
        S.orderDirty = true;
        MarkAllVerticesDirty(canvas);
        PlaceOnScreen(canvas);
    }

    internal static void Unregister(Canvas canvas)
    {
        S.Canvases.Remove(canvas);
        S.version++;
        S.orderDirty = true;
        // Graphics below may now resolve to a canvas further up or to none, so what they built for
        // this one is out of date.
        MarkAllVerticesDirty(canvas);
    }

    internal static void Register(Graphic graphic)
    {
        EnsureHooked();
        S.Graphics.Add(graphic);
        S.orderDirty = true;
    }

    internal static void Unregister(Graphic graphic)
    {
        S.Graphics.Remove(graphic);
        // RefreshOrder resets only graphics still in the list, so one that leaves must drop its
        // depth and group here.
        graphic.depthField = -1;
        graphic.drawGroup = null;
        S.orderDirty = true;
    }

    internal static void Register(CanvasScaler scaler)
    {
        EnsureHooked();
        S.Scalers.Add(scaler);
        // Works in either order of enabling: if the canvas is not registered yet, its own Register
        // places it later and finds this scaler in the list.
        if (scaler.GetComponent<Canvas>() is { } canvas && S.Canvases.Contains(canvas))
            PlaceOnScreen(canvas);
    }

    internal static void Unregister(CanvasScaler scaler) => S.Scalers.Remove(scaler);

    internal static int version => S.version;

    internal static void MarkOrderDirty() => S.orderDirty = true;

    internal static void MarkAllVerticesDirty(Canvas canvas)
    {
        foreach (var g in S.Graphics)
        {
            // Goes by transform ancestry, not by nearest canvas, so graphics under nested canvases
            // are marked too.
            if (g.transform.IsChildOf(canvas.transform))
                g.SetAllDirty();
        }
    }

    /// <summary>The graphics whose nearest canvas is <paramref name="canvas"/>.</summary>
    internal static void GraphicsFor(Canvas canvas, List<Graphic> result)
    {
        result.Clear();
        foreach (var g in S.Graphics)
        {
            if (ReferenceEquals(g.canvas, canvas))
                result.Add(g);
        }
    }

    // A root canvas shown mid-frame is placed at once: a script measuring its rectangles before the frame's
    // rebuild would otherwise see them unscaled (a preview sized from them asked for a texture of 24480 pixels).
    private static void PlaceOnScreen(Canvas canvas)
    {
        var engine = Engine.Current;
        if (engine is null || !canvas.isRootCanvas)
            return;
        var target = TargetOf(canvas);
        int w = target?.width ?? engine.Host.ScreenWidth, h = target?.height ?? engine.Host.ScreenHeight;
        // Scalers go first, so that UpdateScreenRect runs with the new scale factor already on the
        // canvas.
        for (var i = 0; i < S.Scalers.Count; i++)
        {
            if (ReferenceEquals(S.Scalers[i].GetComponent<Canvas>(), canvas))
                S.Scalers[i].Handle(w, h);
        }
        canvas.UpdateScreenRect(w, h);
    }

    internal static void UpdateScreenCanvases()
    {
        var engine = Engine.Current;
        if (engine is null)
            return;
        int w = engine.Host.ScreenWidth, h = engine.Host.ScreenHeight;
        // All scalers run before any rectangle is updated. Sizes are read afresh on each call, so
        // a resized screen or a new target texture needs no notification.
        for (var i = 0; i < S.Scalers.Count; i++)
        {
            var target = TargetOf(S.Scalers[i].GetComponent<Canvas>());
            S.Scalers[i].Handle(target?.width ?? w, target?.height ?? h);
        }
        for (var i = 0; i < S.Canvases.Count; i++)
        {
            var c = S.Canvases[i];
            if (!c.isRootCanvas)
                continue;
            var target = TargetOf(c);
            c.UpdateScreenRect(target?.width ?? w, target?.height ?? h);
        }
    }

    /// <summary>The texture a camera-space canvas draws into instead of the screen, if its camera has one.</summary>
    private static Rendering.RenderTexture? TargetOf(Canvas? canvas) =>
        canvas is { renderMode: RenderMode.ScreenSpaceCamera, worldCamera: Rendering.Camera { targetTexture: { } t } } ? t : null;

    /// <summary>Redoes groups, depths, inherited alpha and stencil materials after a structural change.</summary>
    internal static void RefreshOrder()
    {
        if (!S.orderDirty && S.orderHierarchyVersion == Transform.hierarchyVersion)
            return;
        // A changed hierarchy can give graphics another nearest canvas, so the version moves as
        // well. A dirty flag alone, such as from a new group alpha, leaves it as it is.
        if (S.orderHierarchyVersion != Transform.hierarchyVersion)
            S.version++;
        // Cleared before the walk, so a change marked while it runs leads to another refresh.
        S.orderDirty = false;
        S.orderHierarchyVersion = Transform.hierarchyVersion;

        foreach (var g in S.Groups)
        {
            g.entries.Clear();
            S.GroupPool.Add(g);
        }
        S.Groups.Clear();
        S.Clips.Clear();
        S.groupCounter = 0;
        // Graphics the walk does not reach, such as those outside a root canvas, keep -1 and no
        // group.
        foreach (var g in S.Graphics)
        {
            g.depthField = -1;
            g.drawGroup = null;
        }

        foreach (var c in S.Canvases)
        {
            if (c.isRootCanvas)
                Walk(c.transform, NewGroup(c), 1f, -1, c);
        }
        S.Groups.Sort(GroupOrder);

        // Stencil depth follows the hierarchy: masked graphics take new materials.
        foreach (var g in S.Graphics)
        {
            if (g is MaskableGraphic || g.GetComponent<Mask>() is not null)
                g.SetMaterialDirty();
        }
    }

    private static DrawGroup NewGroup(Canvas canvas)
    {
        DrawGroup group;
        if (S.GroupPool.Count > 0)
        {
            group = S.GroupPool[^1];
            S.GroupPool.RemoveAt(S.GroupPool.Count - 1);
        }
        else
        {
            group = new DrawGroup();
        }
        group.canvas = canvas;
        group.camera = canvas.drawCamera;
        group.discovery = S.groupCounter++;
        // Raised on reuse rather than reset, so a renderer that last mapped with this group's
        // previous stamp maps again, as the camera may be a different one.
        group.cameraStamp++;
        S.Groups.Add(group);
        return group;
    }

    /// <summary>
    /// Visits the tree depth first, parents before children, which gives the draw order. The alpha
    /// and clip are passed by value, so what one branch changes does not reach its siblings.
    /// </summary>
    private static void Walk(Transform t, DrawGroup group, float alpha, int clip, Canvas startCanvas)
    {
        var so = t.sceneObject;
        if (!so.activeInHierarchy)
            return;

        Mask? mask = null;
        Graphic? graphic = null;
        for (var i = 0; i < so.componentCount; i++)
        {
            switch (so.ComponentAt(i))
            {
                case Canvas c when c.isActiveAndEnabled && !ReferenceEquals(c, startCanvas):
                    if (c.overrideSorting)
                    {
                        // Walks the same object again into a new group. Passing c as the start
                        // canvas stops this case from matching again and recursing without end;
                        // clip -1 frees the new group from the rect masks above.
                        Walk(t, NewGroup(c), alpha, -1, c);
                        return;
                    }
                    break;
                case Canvas { enabled: false }:
                    // A switched-off canvas hides what it holds.
                    return;
                case CanvasGroup g when g.isActiveAndEnabled:
                    // Nested groups multiply: 0.5 inside 0.5 gives 0.25, or 0.5 if the inner one
                    // ignores its parents.
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                case RectMask r when r.IsActive():
                    S.Clips.Add(new Clip { mask = r, parent = clip });
                    clip = S.Clips.Count - 1;
                    break;
                case Mask m when m.isActiveAndEnabled:
                    mask = m;
                    break;
                case Graphic gr when gr.isActiveAndEnabled:
                    graphic = gr;
                    break;
            }
        }

        // A rect mask clips its children, not its own graphic.
        var ownClip = clip >= 0 && ReferenceEquals(S.Clips[clip].mask.sceneObject, so) ? S.Clips[clip].parent : clip;
        if (graphic is not null)
        {
            // The depth is the index in the group, and pop entries take an index too. A mask with
            // two plain children has depths 0, 1 and 2, its pop entry is 3, and the next sibling
            // gets 4.
            graphic.depthField = group.entries.Count;
            graphic.drawGroup = group;
            graphic.canvasRenderer.SetInheritedAlpha(alpha);
            group.entries.Add(new Entry { graphic = graphic, clip = ownClip });
        }

        for (var i = 0; i < t.childCount; i++)
            Walk(t.GetChild(i), group, alpha, clip, startCanvas);

        if (mask is not null && graphic is not null && mask.MaskEnabled())
            group.entries.Add(new Entry { graphic = graphic, pop = true, clip = ownClip });
    }

    /// <summary>
    /// Camera depth outranks sorting order: depth 0 with order 10 draws before depth 1 with order
    /// 0, and an overlay with order -5 still draws after both.
    /// </summary>
    private static int CompareGroups(DrawGroup a, DrawGroup b)
    {
        var ca = a.camera;
        var cb = b.camera;
        if ((ca is null) != (cb is null))
            return ca is null ? 1 : -1;
        if (ca is not null && cb is not null && ca.depth != cb.depth)
            return ca.depth.CompareTo(cb.depth);
        var order = a.canvas.sortingOrder.CompareTo(b.canvas.sortingOrder);
        // List.Sort is not stable, so ties need the discovery number. A nested canvas is found
        // after its root and draws over it when their orders are equal.
        return order != 0 ? order : a.discovery.CompareTo(b.discovery);
    }

    /// <summary>Draws every group on the running engine's device.</summary>
    internal static void Render()
    {
        var device = Engine.Current?.Host.Graphics;
        if (device is null || !device.IsAvailable)
            return;
        Draw(device);
    }

    internal static void Draw(IGraphicsDevice device)
    {
        Rendering.FrameProfile.Begin("canvas", "screen");
        S.Batch.Begin(device, null);
        for (var gi = 0; gi < S.Groups.Count; gi++)
        {
            // A scene camera draws its canvases in its own turn of the camera order.
            if (S.Groups[gi].camera is not Rendering.Camera)
                DrawEntries(S.Groups[gi]);
        }
        S.Batch.End();
        // Adds the calls DrawCameraGroup has counted since the last Draw, then starts that count
        // again.
        S.drawCallsLastFrame = S.Batch.drawCalls + S.cameraDrawCalls;
        S.cameraDrawCalls = 0;
        Rendering.FrameProfile.End();
    }


    /// <summary>The groups drawn by a scene camera, in draw order.</summary>
    internal static void CollectCameraGroups(ICanvasCamera camera, List<DrawGroup> result)
    {
        result.Clear();
        for (var gi = 0; gi < S.Groups.Count; gi++)
        {
            // Groups are already sorted, so filtering them keeps the draw order.
            if (ReferenceEquals(S.Groups[gi].camera, camera))
                result.Add(S.Groups[gi]);
        }
    }

    internal static bool HasCameraCanvases(ICanvasCamera camera)
    {
        for (var gi = 0; gi < S.Groups.Count; gi++)
        {
            if (ReferenceEquals(S.Groups[gi].camera, camera))
                return true;
        }
        return false;
    }

    /// <summary>Draws one group now, in its camera's turn.</summary>
    internal static void DrawCameraGroup(IGraphicsDevice device, DrawGroup group, Rendering.RenderTexture? target = null)
    {
        Rendering.FrameProfile.Begin("canvas", group.canvas.sceneObject.name);
        S.Batch.Begin(device, target);
        DrawEntries(group);
        S.Batch.End();
        S.cameraDrawCalls += S.Batch.drawCalls;
        Rendering.FrameProfile.End();
    }

    private static void DrawEntries(DrawGroup group)
    {
        var camera = group.camera;
        if (camera is not null)
        {
            if (!camera.isActiveAndEnabled)
                return;
            var m = camera.transform.localToWorldMatrix;
            if (!m.Equals(group.cameraMatrix))
            {
                group.cameraMatrix = m;
                group.cameraStamp++;
            }
        }
        else if (group.canvas.effectiveRenderMode == RenderMode.WorldSpace)
        {
            // With no camera, Prepare would take world coordinates for screen pixels, so a
            // world-space canvas without one is not drawn.
            return;
        }

        // Clip rectangles depend on the camera, so they are worked out again for each group and
        // hold only while it is drawn.
        UpdateClips(camera);
        var entries = group.entries;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var g = e.graphic;
            // Layer 5 tests bit 32 of the culling mask.
            if (camera is not null && (camera.cullingMask & (1 << g.sceneObject.layer)) == 0)
                continue;
            var r = g.canvasRenderer;
            // Must come before the clip test below, since Prepare is what brings screenBounds up
            // to date. It returns false for an empty mesh.
            if (r.cull || !r.Prepare(g.transform.localToWorldMatrix, camera, group.cameraStamp))
                continue;
            var hasClip = e.clip >= 0;
            var clipRect = hasClip ? S.Clips[e.clip].screenRect : default;
            if (hasClip && !clipRect.Overlaps(r.screenBounds))
                continue;
            var mat = e.pop ? r.GetPopMaterial(0) : r.material;
            // Only a pop entry is dropped for lack of a material; an ordinary one goes to the
            // batcher with null.
            if (e.pop && mat is null)
                continue;
            // The extra vertex channels are what the graphic's own (nearest) canvas asks for.
            var channels = (g.canvas ?? group.canvas).additionalShaderChannels;
            S.Batch.Add(r, mat, r.texture, hasClip, clipRect, channels);
        }
    }

    private static void UpdateClips(ICanvasCamera? camera)
    {
        for (var i = 0; i < S.Clips.Count; i++)
        {
            var c = S.Clips[i];
            var rect = c.mask.ScreenRect(camera);
            if (c.parent >= 0)
            {
                var p = S.Clips[c.parent].screenRect;
                // Intersects with the parent, which is already narrowed by its own parents. The
                // outer Max keeps the size from going negative: x 150 to 200 inside 0 to 100
                // becomes 150 to 150.
                rect = Rect.MinMaxRect(MathF.Max(rect.xMin, p.xMin), MathF.Max(rect.yMin, p.yMin),
                    MathF.Max(MathF.Max(rect.xMin, p.xMin), MathF.Min(rect.xMax, p.xMax)),
                    MathF.Max(MathF.Max(rect.yMin, p.yMin), MathF.Min(rect.yMax, p.yMax)));
            }
            c.screenRect = rect;
            // Clip is a struct, so the changed copy has to be written back to the list.
            S.Clips[i] = c;
        }
    }
}
