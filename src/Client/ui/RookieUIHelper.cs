/*
 * Highlights one control for a script-driven guide and reports clicks on it, or on the click
 * catchers, to a bound Lua table. HookWidget first undoes the previous hook through
 * CancelWidgetHook, then adds click listeners, stops scroll views and raises canvases, noting in
 * shared lists and flags what has to be put back. A widget that is still inactive is only
 * remembered, and Update hooks it once it is active in the hierarchy. Clicks end in CallTable,
 * which looks the handler up by name at each call.
 */
using LuaEngine;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace VeskFramework;

/// <summary>
/// The tutorial overlay: hooks one control of another window at a time, lifts it above the dimming
/// layer with a sorting canvas of its own, routes its clicks to the bound script table and stops the
/// scroll views around it; cancelling restores everything the hook changed. Main thread only.
/// </summary>
public class RookieUIHelper : ScriptBehaviour
{
    public RectTransform? hkWidget;
    public int highlightLayerOrder;
    public Image? Overlay;

    /// <summary>Invisible click catcher used with an overlay hook.</summary>
    public Graphic? OverlayClick;

    /// <summary>Invisible click catcher of a modal hook.</summary>
    public Graphic? ClickMask;

    public RectTransform? TipHighlight;

    public bool hasInited;
    /// <summary>
    /// Owned by this helper, which disposes it when another table is bound and in OnDestroy.
    /// </summary>
    public LuaTableRef? luaTable;
    /// <summary>
    /// Holds only scroll views that were running when the hook stopped them, so cancelling does not
    /// switch on one that was already off.
    /// </summary>
    public readonly List<ScrollRect> widgetDisabledScrolls = [];

    /// <summary>What the hook re-ordered, each canvas with its sorting order and override flag to restore.</summary>
    public readonly List<Pair<Canvas, CanvasSorting>> canvasOverrides = [];

    /// <summary>
    /// True while hkWidget waits to become active; until then no listener, scroll view or canvas
    /// has been touched.
    /// </summary>
    public bool widgetNeedHook;
    /// <summary>
    /// True when an overlay hook found a canvas on the widget itself, which cancelling must then
    /// not destroy.
    /// </summary>
    public bool widgetHasCanvas;
    public bool widgetNeedClick;
    public bool widgetNeedOverlay;
    public Color overlayColor = Color.white;
    public Vector4 maskRect = Vector4.one;
    public Vector4 maskParams = Vector4.one;

    private readonly Action onWidgetClick;
    private readonly Action<bool> onWidgetToggle;

    /// <summary>
    /// The delegates are kept in fields because RemoveListener has to be given the same ones that
    /// were added. A toggle reports to the same handler as a button and its new value is dropped.
    /// </summary>
    public RookieUIHelper()
    {
        onWidgetClick = () => CallTable("onClickWidget");
        onWidgetToggle = _ => CallTable("onClickWidget");
    }

    protected override void Awake() => Init();

    protected override void OnEnable()
    {
        if (Overlay != null) overlayColor = Overlay.color;
    }

    protected override void Update()
    {
        // The arguments are copied at the call, so HookWidget can clear these same fields while
        // undoing the old hook.
        if (hkWidget != null && widgetNeedHook && hkWidget.sceneObject.activeInHierarchy)
            HookWidget(hkWidget, widgetNeedClick, widgetNeedOverlay);
    }

    protected override void OnDestroy()
    {
        luaTable?.Dispose();
        luaTable = null;
    }

    /// <summary>
    /// Runs once, from Awake or from BindLuaObj, whichever comes first, so a table can be bound
    /// before the object wakes. Both catchers start disabled and report through one relay handler.
    /// </summary>
    private void Init()
    {
        if (hasInited) return;
        hasInited = true;
        if (Overlay != null)
        {
            Overlay.enabled = false;
            Overlay.raycastTarget = false;
            overlayColor = Overlay.color;
        }
        foreach (var catcher in new[] { OverlayClick, ClickMask })
        {
            if (catcher == null) continue;
            catcher.enabled = false;
            catcher.raycastTarget = true;
            var relay = catcher.GetComponent<GuideClickRelay>() ?? catcher.sceneObject.AddComponent<GuideClickRelay>();
            relay.onClick = OnClickMask;
        }
    }

    public void BindLuaObj(LuaTableRef? luaObj)
    {
        Init();
        luaTable?.Dispose();
        luaTable = luaObj;
    }

    public void HookModal()
    {
        if (ClickMask != null) ClickMask.enabled = true;
    }

    public void DoHookModal() => HookModal();

    public void DoHookWidget()
    {
        if (hkWidget != null) HookWidget(hkWidget, true, true);
    }

    public void UndoHooking() => CancelHooking();

    public void CancelHooking()
    {
        if (ClickMask != null) ClickMask.enabled = false;
        CancelWidgetHook();
        CancelFocus();
    }

    public void HookWidget(RectTransform? widget, bool needClick, bool needOverlay)
    {
        // Must come before the fields are overwritten, since undoing relies on the old widget and
        // its flags.
        CancelWidgetHook();
        hkWidget = widget;
        widgetNeedHook = false;
        widgetHasCanvas = false;
        if (widget == null)
        {
            widgetNeedClick = widgetNeedOverlay = false;
            if (Overlay != null) Overlay.enabled = false;
            if (OverlayClick != null) OverlayClick.enabled = false;
            if (TipHighlight != null) TipHighlight.sceneObject.SetActive(false);
            return;
        }
        widgetNeedClick = needClick;
        widgetNeedOverlay = needOverlay;
        var so = widget.sceneObject;
        if (!so.activeInHierarchy)
        {
            widgetNeedHook = true;
            return;
        }

        if (needClick)
        {
            foreach (var b in so.GetComponentsInChildren<Button>())
                b.onClick.AddListener(onWidgetClick);
            foreach (var t in so.GetComponentsInChildren<Toggle>())
                t.onValueChanged.AddListener(onWidgetToggle);
            // Scroll views above the widget could still move it while it is hooked, so the walk
            // goes up to the root; those inside it follow below.
            for (var t = widget.transform; t != null; t = t.parent)
            {
                foreach (var s in t.sceneObject.GetComponents<ScrollRect>())
                    StopScroll(s);
            }
            foreach (var s in so.GetComponentsInChildren<ScrollRect>())
                StopScroll(s);
        }
        if (OverlayClick != null) OverlayClick.enabled = needOverlay;

        if (needOverlay)
        {
            // The search includes the widget itself, so a widget with its own canvas is its own
            // base.
            var baseCanvas = so.GetComponentInParent<Canvas>(true);
            var baseOrder = baseCanvas != null ? baseCanvas.sortingOrder : 0;
            // Entries can remain here when the hooked widget was destroyed, because cancelling
            // then returns before it clears the list.
            canvasOverrides.Clear();
            foreach (var c in so.GetComponentsInChildren<Canvas>(true))
            {
                canvasOverrides.Add(new Pair<Canvas, CanvasSorting>(c, new CanvasSorting(c.sortingOrder, c.overrideSorting)));
                // Keeps nested canvases in their order relative to the base: with a highlight
                // order of 1000 and a base of 10, a child at 12 moves to 1002.
                c.sortingOrder = highlightLayerOrder + c.sortingOrder - baseOrder;
            }
            // A canvas found here was already recorded by the loop above with its old values, so
            // only an added one needs an entry of its own.
            var own = so.GetComponent<Canvas>();
            widgetHasCanvas = own != null;
            if (own == null)
            {
                own = so.AddComponent<Canvas>();
                own.additionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2;
                // Should the added canvas outlive the hook, these values put it back at the base
                // order without an override.
                canvasOverrides.Add(new Pair<Canvas, CanvasSorting>(own, new CanvasSorting(baseOrder, false)));
            }
            own.overrideSorting = true;
            own.sortingOrder = highlightLayerOrder;
            if (!widgetHasCanvas && so.GetComponent<GraphicRaycaster>() == null)
                so.AddComponent<GraphicRaycaster>();
        }
    }

    private void StopScroll(ScrollRect s)
    {
        // The widget's own scroll view is met both on the way up and among the children; the
        // Contains test keeps it to one entry.
        if (!s.isActiveAndEnabled || widgetDisabledScrolls.Contains(s)) return;
        widgetDisabledScrolls.Add(s);
        s.StopMovement();
        s.enabled = false;
    }

    private void CancelWidgetHook()
    {
        var w = hkWidget;
        hkWidget = null;
        // Done before the widget is tested, since stopped scroll views may sit on ancestors that
        // outlive it.
        foreach (var s in widgetDisabledScrolls)
        {
            if (s != null) s.enabled = true;
        }
        widgetDisabledScrolls.Clear();
        if (w == null)
        {
            widgetNeedHook = widgetHasCanvas = widgetNeedClick = widgetNeedOverlay = false;
            if (Overlay != null) Overlay.enabled = false;
            if (OverlayClick != null) OverlayClick.enabled = false;
            return;
        }
        var so = w.sceneObject;
        if (widgetNeedClick)
        {
            // Includes inactive children, unlike the hook, so a button hidden since then loses its
            // listener too.
            foreach (var b in so.GetComponentsInChildren<Button>(true))
                b.onClick.RemoveListener(onWidgetClick);
            foreach (var t in so.GetComponentsInChildren<Toggle>(true))
                t.onValueChanged.RemoveListener(onWidgetToggle);
        }
        // A hook still waiting for its widget has changed no canvas, so there is nothing to
        // restore.
        if (widgetNeedOverlay && !widgetNeedHook)
        {
            if (Overlay != null) Overlay.enabled = false;
            foreach (var entry in canvasOverrides)
            {
                if (entry.First == null) continue;
                entry.First.sortingOrder = entry.Second.order;
                entry.First.overrideSorting = entry.Second.overrideSorting;
            }
            // The added canvas is itself in the list, so a count of 1 means no nested canvases.
            // With nested ones it stays, with the values restored above.
            if (!widgetHasCanvas && canvasOverrides.Count <= 1)
            {
                // Removal is immediate because HookWidget may look for a canvas on the same object
                // right after this returns. The raycaster goes before the canvas it works with.
                var raycaster = so.GetComponent<GraphicRaycaster>();
                if (raycaster != null) DestroyImmediate(raycaster);
                var canvas = so.GetComponent<Canvas>();
                if (canvas != null) DestroyImmediate(canvas);
            }
            canvasOverrides.Clear();
        }
        widgetNeedHook = widgetHasCanvas = widgetNeedClick = widgetNeedOverlay = false;
    }

    private void OnClickMask() => CallTable("onClickMask");

    /// <summary>Calls a function of the bound table with the table itself; a missing one is skipped.</summary>
    protected virtual void CallTable(string name)
    {
        if (luaTable == null) return;
        var value = luaTable[name];
        if (value == null) return;
        if (value is not LuaFunctionRef f)
            throw new InvalidOperationException($"{name} of the guide's script table is not a function");
        f.Call(luaTable);
    }

    /// <summary>Disables the dimming layer and gives it back its own colour.</summary>
    public void CancelFocus()
    {
        if (Overlay == null) return;
        Overlay.enabled = false;
        Overlay.color = overlayColor;
    }

    /// <summary>
    /// The focus rectangle from a control's viewport corners: it starts large enough to reach the view's
    /// farthest edge and ends on the control. Null for an empty rectangle.
    /// </summary>
    public static (Vector4 rect, Vector4 parameters)? FocusParams(Vector2 vmin, Vector2 vmax)
    {
        var c = (vmin + vmax) * 0.5f;
        var h = (vmax - vmin) * 0.5f;
        if (h.x * 2f < 0.001f || h.y * 2f < 0.001f) return null;
        // The scale at which the half size reaches the farthest view edge on both axes. Corners
        // (0.2, 0.4) and (0.4, 0.6) give centre (0.3, 0.5) and half size 0.1; the axes need 7 and
        // 5, so k is 7 and the start half size is 0.7 each way.
        var k = MathF.Max(MathF.Max(MathF.Abs(c.x), MathF.Abs(c.x - 1f)) / h.x, MathF.Max(MathF.Abs(c.y), MathF.Abs(c.y - 1f)) / h.y);
        return (new Vector4(c.x, c.y, h.x * k, h.y * k), new Vector4(h.x * k, h.y * k, h.x, h.y));
    }
}
