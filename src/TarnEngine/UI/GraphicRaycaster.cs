/*
 * Turns a screen point into a sorted list of the UI graphics under it. RaycastAll clears the list
 * and asks each active raycaster of the current world; every Raycast filters the graphics of its
 * own canvas, orders them by depth and appends its hits, and a final sort merges the canvases.
 * Enabling and disabling keep the shared list of raycasters current, and the two scratch lists are
 * reused from call to call.
 */
using TarnEngine.EventSystems;

namespace TarnEngine.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point: drawn, raycast targets, inside their
/// rect, and accepted by the filters and canvas groups above them; topmost first.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    /// <summary>
    /// Kept per world, so raycasters of one world are not asked for another.
    /// </summary>
    private static List<GraphicRaycaster> Active => EngineWorld.Current.State<List<GraphicRaycaster>>();
    private static readonly Comparison<RaycastResult> ResultOrder = RaycastResult.Compare;
    private static readonly Comparison<Graphic> ByDepthDescending = static (a, b) => b.depth.CompareTo(a.depth);
    private readonly List<Graphic> candidates = [];
    private readonly List<Graphic> hits = [];

    /// <summary>Skip graphics whose front faces away from the event camera.</summary>
    [SerializeField]
    public bool ignoreReversedGraphics { get; set; } = true;

    public Canvas? canvas => GetComponent<Canvas>();

    internal Canvas? rootCanvas => canvas?.rootCanvas;

    /// <summary>The camera of a screen-space-camera or world-space canvas; none for overlays.</summary>
    public ICanvasCamera? eventCamera => canvas?.drawCamera;

    /// <summary>Overlay canvases order by their sorting order before any camera-drawn canvas.</summary>
    public override int sortOrderPriority
    {
        get
        {
            var c = canvas;
            return c is not null && c.effectiveRenderMode == RenderMode.ScreenSpaceOverlay ? c.sortingCanvas.sortingOrder : int.MinValue;
        }
    }

    public override int renderOrderPriority
    {
        get
        {
            var c = canvas;
            return c is not null && c.effectiveRenderMode == RenderMode.ScreenSpaceOverlay ? 0 : int.MinValue;
        }
    }

    public override void Raycast(Vector2 screenPoint, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(resultAppendList);
        var c = canvas;
        if (c is null || !c.isActiveAndEnabled)
            return;
        var cam = eventCamera;
        // A world-space canvas needs a camera to turn the screen point into a ray; a
        // screen-space-camera canvas without one goes on and is tested with a null camera, like an
        // overlay.
        if (c.effectiveRenderMode != RenderMode.ScreenSpaceOverlay && cam is null && c.effectiveRenderMode == RenderMode.WorldSpace)
            return;

        CanvasSystem.GraphicsFor(c, candidates);
        hits.Clear();
        foreach (var g in candidates)
        {
            // Cheap tests come first, as g.Raycast walks up the parents. Depth -1 marks a graphic
            // that is not drawn.
            if (g.depth == -1 || !g.raycastTarget || g.canvasRenderer.cull || g.rectTransform is not { } rt)
                continue;
            // The layer is a bit index: layer 5 passes only if the mask contains 1 << 5 = 32.
            if (cam is not null && (cam.cullingMask & (1 << g.sceneObject.layer)) == 0)
                continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, cam))
                continue;
            if (g.Raycast(screenPoint, cam))
                hits.Add(g);
        }
        hits.Sort(ByDepthDescending);

        var sorting = c.sortingCanvas.sortingOrder;
        var index = 0;
        foreach (var g in hits)
        {
            var distance = 0f;
            var world = Vector3.zero;
            if (cam is not null)
            {
                var forward = g.transform.rotation * Vector3.forward;
                // A graphic faces the camera when both forwards point the same way; edge-on gives
                // 0 and is skipped too.
                if (ignoreReversedGraphics && Vector3.Dot(cam.transform.forward, forward) <= 0f)
                    continue;
                // If the point misses the graphic's plane, distance stays 0 and the hit is kept.
                if (RectTransformUtility.ScreenPointToWorldPointInRectangle(g.rectTransform!, screenPoint, cam, out world))
                    distance = Vector3.Distance(cam.transform.position, world);
                if (distance > cam.farClipPlane)
                    continue;
            }
            else
            {
                RectTransformUtility.ScreenPointToWorldPointInRectangle(g.rectTransform!, screenPoint, null, out world);
            }

            // index rises only for hits that get this far, so it runs 0, 1, 2 without gaps within
            // one call.
            resultAppendList.Add(new RaycastResult
            {
                sceneObject = g.sceneObject,
                graphic = g,
                module = this,
                distance = distance,
                index = index++,
                depth = g.depth,
                sortingOrder = sorting,
                worldPosition = world,
                screenPosition = screenPoint,
            });
        }
    }

    /// <summary>Runs every active raycaster and sorts all hits, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (var i = 0; i < Active.Count; i++)
        {
            if (Active[i].IsActive())
                Active[i].Raycast(screenPoint, results);
        }
        // Each canvas's hits arrive in depth order; only this sort ranks hits of different
        // canvases against each other.
        results.Sort(ResultOrder);
    }

    protected override void OnEnable() => Active.Add(this);

    protected override void OnDisable() => Active.Remove(this);
}
