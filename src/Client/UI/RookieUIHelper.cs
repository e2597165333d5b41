/*
 * Drives a tutorial overlay around one hooked control. HookWidget first undoes the previous hook,
 * then adds click listeners, stops scroll views and re-sorts canvases, recording the changes in
 * lists and flags that CancelWidgetHook reads back. A control that is inactive when hooked is only
 * remembered, and Update retries until it is active. AlignTip places the tip panel, arrow and
 * highlight from the target's world bounds, then starts or refreshes the focus animation, whose
 * rectangle goes both to the overlay's material and to its OverlayMaskMesh. Clicks end in
 * functions of the table bound through BindLuaObj.
 */
using LuaEngine;
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using TarnEngine.UI;
using System.Diagnostics.CodeAnalysis;

namespace VeskFramework;

/// <summary>
/// The tutorial overlay: hooks one control of another window at a time, lifts it above the dimming
/// layer with a sorting canvas of its own, routes its clicks to the bound script table and stops the
/// scroll views around it; cancelling restores everything the hook changed. Main thread only.
/// </summary>
public class RookieUIHelper : ScriptBehaviour
{
    [SerializeField]
    public RectTransform? hkWidget;
    /// <summary>
    /// Sorting order given to the hooked control's own canvas; canvases nested in it are shifted to
    /// keep their distance from it.
    /// </summary>
    [SerializeField]
    public int highlightLayerOrder;
    [SerializeField]
    public Image? Overlay;

    /// <summary>Invisible click catcher used with an overlay hook.</summary>
    [SerializeField]
    public Graphic? OverlayClick;

    /// <summary>Invisible click catcher of a modal hook.</summary>
    [SerializeField]
    public Graphic? ClickMask;

    [SerializeField]
    public RectTransform? TipPanel;

    /// <summary>Decoration shown while the target lies right of the middle.</summary>
    [SerializeField]
    public RectTransform? TipModeLeft;

    /// <summary>Decoration shown while the target lies at or left of the middle.</summary>
    [SerializeField]
    public RectTransform? TipModeRight;

    [SerializeField]
    public RectTransform? TipHighlight;
    [SerializeField]
    public RectTransform? ArrowPointer;

    /// <summary>Vertical offset of the arrow from the tip panel's edge.</summary>
    [SerializeField]
    public float ArrowYInset;

    /// <summary>Extra distance between the arrow and the target point.</summary>
    [SerializeField]
    public float ArrowYOffset;

    public bool hasInited;
    public LuaTableRef? luaTable;
    public readonly List<ScrollRect> widgetDisabledScrolls = [];
    public readonly List<ScrollRectLoop> widgetDisabledScrollLoops = [];

    /// <summary>What the hook re-ordered, each canvas with its sorting order and override flag to restore.</summary>
    public readonly List<Pair<Canvas, CanvasSorting>> canvasOverrides = [];

    /// <summary>
    /// True while the hook waits for an inactive control; no listener, scroll view or canvas has
    /// been touched yet.
    /// </summary>
    public bool widgetNeedHook;
    /// <summary>
    /// True when the control had a canvas before the hook, so cancelling must not destroy it.
    /// </summary>
    public bool widgetHasCanvas;
    public bool widgetNeedClick;
    public bool widgetNeedOverlay;
    public TipAlign tipAlignMode = TipAlign.Ignore;
    public float tipAlignX;
    public float tipAlignY;
    public bool pointerFlipY;
    public float pointerAlignX;
    public float pointerAlignY;
    /// <summary>
    /// Position and size at the last placement; AlignTip(false) does nothing while both still match
    /// the control.
    /// </summary>
    public Vector3 cachedWidgetPos;
    public Vector2 cachedWidgetSize;

    /// <summary>The last placement, shared by all overlays: a new overlay starts where the previous one was left.</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static Vector2 tipPanelPivot;

    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static Vector2 tipPanelAnchoredPosition;
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static Vector2 arrowAnchoredPosition;

    [SerializeField]
    public int FocusCount = 3;
    [SerializeField]
    public float FocusAnimTime = 1f;
    [SerializeField]
    public float FocusStayTime = 1f;
    [SerializeField]
    public float FocusFadeOutTime = 0.5f;
    [SerializeField]
    public float FocusLoopGapTime = 1f;

    /// <summary>
    /// Colour each focus pass starts from and CancelFocus gives back; the fade changes the live
    /// colour's alpha, so this copy is what makes the layer visible again.
    /// </summary>
    public Color overlayColor = Color.white;
    /// <summary>
    /// Centre in x and y, current half sizes in z and w, in viewport units; the shrinking tween
    /// rewrites only z and w.
    /// </summary>
    public Vector4 maskRect = Vector4.one;
    /// <summary>
    /// Half sizes of the focus rectangle: x and y at the start of the shrink, z and w at its end.
    /// </summary>
    public Vector4 maskParams = Vector4.one;

    private readonly Vector3[] worldCorners = new Vector3[4];
    private Tween? focusTweener;
    private OverlayMaskMesh? overlayMask;
    private readonly Action onWidgetClick;
    private readonly Action<bool> onWidgetToggle;

    /// <summary>
    /// The delegates are made once and kept, so RemoveListener receives the same ones that
    /// AddListener got. A toggle's new value is dropped: buttons and toggles both end in
    /// onClickWidget.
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

    /// <summary>
    /// Follows a control that moves or changes size, then retries a waiting hook. The retry passes
    /// fields that HookWidget resets, which works because its parameters already hold their values.
    /// </summary>
    protected override void Update()
    {
        AlignTip(false);
        if (hkWidget != null && widgetNeedHook && hkWidget.sceneObject.activeInHierarchy)
            HookWidget(hkWidget, widgetNeedClick, widgetNeedOverlay);
    }

    protected override void OnDestroy()
    {
        luaTable?.Dispose();
        luaTable = null;
    }

    /// <summary>
    /// Runs once, from Awake or from BindLuaObj, whichever comes first, so that a script may bind
    /// its table before Awake.
    /// </summary>
    private void Init()
    {
        if (hasInited) return;
        hasInited = true;
        if (Overlay != null)
        {
            // The dimming layer stays off until a focus pass has a rectangle to show, and it takes
            // no raycasts: clicks are left to the two catchers below.
            Overlay.enabled = false;
            Overlay.raycastTarget = false;
            overlayColor = Overlay.color;
            // The desktop device draws UI without the overlay shader, so the dimming layer's mesh leaves the rectangle out.
            overlayMask = Overlay.GetComponent<OverlayMaskMesh>() ?? Overlay.sceneObject.AddComponent<OverlayMaskMesh>();
        }
        foreach (var catcher in new[] { OverlayClick, ClickMask })
        {
            if (catcher == null) continue;
            catcher.enabled = false;
            catcher.raycastTarget = true;
            var relay = catcher.GetComponent<GuideClickRelay>() ?? catcher.sceneObject.AddComponent<GuideClickRelay>();
            relay.onClick = OnClickMask;
        }
        if (TipPanel != null)
        {
            TipPanel.pivot = tipPanelPivot;
            TipPanel.anchoredPosition = tipPanelAnchoredPosition;
        }
        if (ArrowPointer != null)
            ArrowPointer.anchoredPosition = arrowAnchoredPosition;
    }

    /// <summary>
    /// Takes over the given reference: it is disposed when another one is bound or this object is
    /// destroyed. Null unbinds, after which clicks call nothing.
    /// </summary>
    public void BindLuaObj(LuaTableRef? luaObj)
    {
        Init();
        luaTable?.Dispose();
        luaTable = luaObj;
    }

    /// <summary>
    /// Turns on the modal catcher alone. It is independent of the widget hook: HookWidget leaves it
    /// on, and only CancelHooking turns it off.
    /// </summary>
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

    /// <summary>
    /// Cancels the previous hook first, so listeners are not added twice and canvas orders are read
    /// in their restored state. A null widget just clears the hook and hides the overlay, its
    /// catcher and the highlight.
    /// </summary>
    public void HookWidget(RectTransform? widget, bool needClick, bool needOverlay)
    {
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
            // Both need flags are already stored, so Update can repeat this call with the same
            // arguments once the control is active.
            widgetNeedHook = true;
            return;
        }

        if (needClick)
        {
            foreach (var b in so.GetComponentsInChildren<Button>())
                b.onClick.AddListener(onWidgetClick);
            foreach (var t in so.GetComponentsInChildren<Toggle>())
                t.onValueChanged.AddListener(onWidgetToggle);
            // Scroll views above the control would drag it away from the highlight, and those
            // inside it would move its content, so both directions are searched. ScrollRectLoop
            // gets the same treatment below.
            for (var t = widget.transform; t != null; t = t.parent)
            {
                foreach (var s in t.sceneObject.GetComponents<ScrollRect>())
                    StopScroll(s);
            }
            foreach (var s in so.GetComponentsInChildren<ScrollRect>())
                StopScroll(s);
            for (var t = widget.transform; t != null; t = t.parent)
            {
                foreach (var l in t.sceneObject.GetComponents<ScrollRectLoop>())
                    LockLoop(l);
            }
            foreach (var l in so.GetComponentsInChildren<ScrollRectLoop>())
                LockLoop(l);
        }
        // Only the catcher follows the flag here; the dimming image is enabled later by
        // DoOverlayFocus.
        if (OverlayClick != null) OverlayClick.enabled = needOverlay;

        if (needOverlay)
        {
            var baseCanvas = so.GetComponentInParent<Canvas>(true);
            var baseOrder = baseCanvas != null ? baseCanvas.sortingOrder : 0;
            // Drops entries left over when hkWidget was already null at cancel time, because
            // CancelWidgetHook then returns before clearing the list.
            canvasOverrides.Clear();
            foreach (var c in so.GetComponentsInChildren<Canvas>(true))
            {
                canvasOverrides.Add(new Pair<Canvas, CanvasSorting>(c, new CanvasSorting(c.sortingOrder, c.overrideSorting)));
                // Moves the canvas by the same distance as the control while keeping its relative
                // order: with a base order of 10 and a highlight order of 100, a nested canvas at
                // 12 goes to 102. The old values must be recorded first, as the line above does.
                c.sortingOrder = highlightLayerOrder + c.sortingOrder - baseOrder;
            }
            var own = so.GetComponent<Canvas>();
            widgetHasCanvas = own != null;
            if (own == null)
            {
                own = so.AddComponent<Canvas>();
                own.additionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2;
                // The added canvas is listed too, with the surrounding order and no override, so
                // that it falls back into its old place if cancelling keeps it.
                canvasOverrides.Add(new Pair<Canvas, CanvasSorting>(own, new CanvasSorting(baseOrder, false)));
            }
            own.overrideSorting = true;
            own.sortingOrder = highlightLayerOrder;
            // The control now sits on a canvas of its own, so it gets a raycaster there to keep
            // receiving clicks; an existing one is reused.
            if (!widgetHasCanvas && so.GetComponent<GraphicRaycaster>() == null)
                so.AddComponent<GraphicRaycaster>();
        }
    }

    /// <summary>
    /// Records only views that are running, so cancelling does not enable one that was already off.
    /// The Contains test keeps a view reached by both searches from being listed twice.
    /// </summary>
    private void StopScroll(ScrollRect s)
    {
        if (!s.isActiveAndEnabled || widgetDisabledScrolls.Contains(s)) return;
        widgetDisabledScrolls.Add(s);
        s.StopMovement();
        s.enabled = false;
    }

    private void LockLoop(ScrollRectLoop l)
    {
        if (!l.isActiveAndEnabled || widgetDisabledScrollLoops.Contains(l)) return;
        widgetDisabledScrollLoops.Add(l);
        l.SetEnableTouch(false);
    }

    /// <summary>
    /// Undoes HookWidget from the recorded state and resets the four flags, which therefore have to
    /// be read before the last line. Scroll views are released first, since that works even when
    /// the control itself is gone.
    /// </summary>
    private void CancelWidgetHook()
    {
        var w = hkWidget;
        hkWidget = null;
        foreach (var s in widgetDisabledScrolls)
        {
            if (s != null) s.enabled = true;
        }
        widgetDisabledScrolls.Clear();
        foreach (var l in widgetDisabledScrollLoops)
        {
            if (l != null) l.SetEnableTouch(true);
        }
        widgetDisabledScrollLoops.Clear();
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
            foreach (var b in so.GetComponentsInChildren<Button>(true))
                b.onClick.RemoveListener(onWidgetClick);
            foreach (var t in so.GetComponentsInChildren<Toggle>(true))
                t.onValueChanged.RemoveListener(onWidgetToggle);
        }
        // A hook that was still waiting had not re-sorted anything, so there is nothing to
        // restore.
        if (widgetNeedOverlay && !widgetNeedHook)
        {
            if (Overlay != null) Overlay.enabled = false;
            foreach (var entry in canvasOverrides)
            {
                // A canvas may have disappeared since the hook; its entry is skipped and the rest
                // are still restored.
                if (entry.First == null) continue;
                entry.First.sortingOrder = entry.Second.order;
                entry.First.overrideSorting = entry.Second.overrideSorting;
            }
            // The added canvas and the raycaster go only when no nested canvas was recorded beside
            // it. With two or more entries they stay, and the loop above has already set the
            // canvas back to the surrounding order without override.
            if (!widgetHasCanvas && canvasOverrides.Count <= 1)
            {
                var raycaster = so.GetComponent<GraphicRaycaster>();
                if (raycaster != null) DestroyImmediate(raycaster);
                var canvas = so.GetComponent<Canvas>();
                if (canvas != null) DestroyImmediate(canvas);
            }
            canvasOverrides.Clear();
        }
        widgetNeedHook = widgetHasCanvas = widgetNeedClick = widgetNeedOverlay = false;
    }

    /// <summary>
    /// The script runs first and may hook another control or cancel, so hkWidget is tested
    /// afterwards. A click then replays a single focus pass, unless one is still running.
    /// </summary>
    private void OnClickMask()
    {
        CallTable("onClickMask");
        if (hkWidget != null)
            DoOverlayFocus();
    }

    /// <summary>Calls a function of the bound table with the table itself; a missing one is skipped.</summary>
    protected virtual void CallTable(string name)
    {
        if (luaTable == null) return;
        var value = luaTable[name];
        // A function the script does not define is optional, but a value of another type under
        // that name throws.
        if (value == null) return;
        if (value is not LuaFunctionRef f)
            throw new InvalidOperationException($"{name} of the guide's script table is not a function");
        f.Call(luaTable);
    }

    /// <summary>Disables the dimming layer and gives it back its own colour; a running focus animation is completed and forgotten.</summary>
    public void CancelFocus()
    {
        if (Overlay != null)
        {
            Overlay.enabled = false;
            Overlay.color = overlayColor;
        }
        if (focusTweener is { } running)
        {
            // Cleared before Kill, because completing the tween can call CancelFocus again through
            // OnComplete; the nested call then finds no tween and only resets the overlay once
            // more.
            focusTweener = null;
            running.Kill(true);
        }
    }

    /// <summary>Whether a focus animation is running.</summary>
    public bool IsFocusing => focusTweener is { } t && t.IsActive();

    /// <summary>
    /// Only stores the values. They take effect when AlignTip next places a tip in Pointer mode, so
    /// call this before setTipAlignment.
    /// </summary>
    public void setPointerAlignment(bool flipY, float alignX, float alignY)
    {
        pointerFlipY = flipY;
        pointerAlignX = alignX;
        pointerAlignY = alignY;
    }

    /// <summary>
    /// Stores the alignment, then forces a placement, which also restarts the focus animation.
    /// Ignore hides the arrow, and AlignTip then returns at once, leaving the panel where it was; a
    /// number outside the three placing modes also places nothing. In Pointer mode PlacePointer
    /// replaces both the pivot and the alignment given here.
    /// </summary>
    public void setTipAlignment(int alignMode, float pivotX, float pivotY, float alignX, float alignY)
    {
        tipAlignMode = (TipAlign)alignMode;
        tipAlignX = alignX;
        tipAlignY = alignY;
        if (TipPanel == null) return;
        switch (tipAlignMode)
        {
            case TipAlign.Ignore:
                if (ArrowPointer != null) ArrowPointer.sceneObject.SetActive(false);
                break;
            case TipAlign.Pointer or TipAlign.Widget or TipAlign.Screen:
                tipPanelPivot = new Vector2(pivotX, pivotY);
                TipPanel.pivot = tipPanelPivot;
                break;
        }
        AlignTip(true);
    }

    /// <summary>A focus animation of three loops, for controls and animations of the template.</summary>
    public void TestDoOverlayFocus() => DoOverlayFocusLoops(3);

    /// <summary>
    /// Forced calls place the tip and restart the focus loops. Unforced calls come from Update and
    /// do work only when the control's position or size has changed; Screen mode has no control to
    /// follow, so it is placed by forced calls only.
    /// </summary>
    private void AlignTip(bool forceAlign)
    {
        if (TipPanel == null || tipAlignMode is not (TipAlign.Pointer or TipAlign.Widget or TipAlign.Screen))
            return;
        if (tipAlignMode != TipAlign.Screen && hkWidget == null)
            return;
        Rect target;
        if (tipAlignMode == TipAlign.Screen)
        {
            if (!forceAlign || TipPanel.parent is not RectTransform area) return;
            target = ContentRect(area);
            Show(ArrowPointer, false);
            Show(TipModeLeft, tipAlignX > 0.5f);
            Show(TipModeRight, tipAlignX <= 0.5f);
        }
        else
        {
            var w = hkWidget!;
            if (!forceAlign && w.position == cachedWidgetPos && w.sizeDelta == cachedWidgetSize) return;
            cachedWidgetPos = w.position;
            cachedWidgetSize = w.sizeDelta;
            target = ContentRect(w);
            var left = TargetViewportX() <= 0.5f;
            Show(TipModeLeft, !left);
            Show(TipModeRight, left);
            // Hidden first for Widget mode; in Pointer mode PlacePointer shows it again. That call
            // must come before the point is computed, because it overwrites tipAlignX and
            // tipAlignY.
            Show(ArrowPointer, false);
            if (tipAlignMode == TipAlign.Pointer && ArrowPointer != null && ArrowPointer.parent is RectTransform arrowParent)
                PlacePointer(arrowParent, left);
        }

        // The alignment is a fraction of the target's bounds: with x 2, width 4 and tipAlignX 0.5
        // the point lies at 4. Fractions below 0 or above 1 land outside the target.
        var point = new Vector3(target.x + target.width * tipAlignX, target.y + target.height * tipAlignY, 0f);
        if (TipPanel.parent is { } tipParent)
        {
            var local = tipParent.InverseTransformPoint(point);
            tipPanelAnchoredPosition = new Vector2(local.x, local.y);
            TipPanel.anchoredPosition = tipPanelAnchoredPosition;
        }

        if (TipHighlight != null)
        {
            if (tipAlignMode == TipAlign.Screen)
            {
                Show(TipHighlight, false);
            }
            else
            {
                var r = TipPanel.rect;
                var q = TipPanel.pivot;
                // Measured after the panel has its pivot and position, since the conversion
                // depends on both.
                var a = TipPanel.InverseTransformPoint(new Vector3(target.xMin, target.yMin, 0f));
                var b = TipPanel.InverseTransformPoint(new Vector3(target.xMax, target.yMax, 0f));
                Show(TipHighlight, true);
                // The midpoint is relative to the panel's pivot, and the second term makes it
                // relative to the panel's centre: with pivot x 0, width 200 and a midpoint at 150,
                // the result is 150 - 100 = 50.
                TipHighlight.anchoredPosition = new Vector2((a.x + b.x) * 0.5f + (q.x - 0.5f) * r.width, (a.y + b.y) * 0.5f + (q.y - 0.5f) * r.height);
                TipHighlight.sizeDelta = new Vector2(MathF.Abs(b.x - a.x), MathF.Abs(b.y - a.y));
            }
        }

        if (forceAlign)
        {
            CancelFocus();
            DoOverlayFocusLoops(FocusCount);
        }
        else
        {
            // The loops go on undisturbed; only the rectangle's values are renewed, and the
            // shrinking tween applies them the next time it steps.
            FocusParameters();
        }
    }

    /// <summary>
    /// Puts the arrow at 20% of its parent's width for a target on the left, otherwise at 80%,
    /// ArrowYInset below the bottom edge, or above the top edge when flipped. Needs TipPanel and
    /// ArrowPointer to be set, which AlignTip checks.
    /// </summary>
    private void PlacePointer(RectTransform arrowParent, bool targetLeft)
    {
        tipAlignX = pointerAlignX;
        tipAlignY = pointerAlignY;
        var p = new Vector2(targetLeft ? 0.2f : 0.8f, pointerFlipY ? 1f : 0f);
        var arrow = ArrowPointer!;
        arrow.localScale = new Vector3(1f, pointerFlipY ? -1f : 1f, 1f);
        var P = arrowParent.rect;
        arrowAnchoredPosition = new Vector2(P.width * p.x, pointerFlipY ? P.height * p.y + ArrowYInset : P.height * p.y - ArrowYInset);
        arrow.anchoredPosition = arrowAnchoredPosition;
        Show(arrow, true);
        var s = pointerFlipY ? 1f : -1f;
        var height = P.height != 0f ? P.height : 1f;
        // The pivot lies outside the panel, which leaves room for the arrow between panel and
        // target. With height 200, arrow 40, inset 10 and offset 10 it is 0 - 60 / 200 = -0.3, or
        // 1.3 when flipped. A zero height was replaced by 1 to avoid dividing by zero.
        tipPanelPivot = new Vector2(p.x, p.y + s * (arrow.rect.height + ArrowYInset + ArrowYOffset) / height);
        TipPanel!.pivot = tipPanelPivot;
    }

    private static void Show(RectTransform? t, bool on)
    {
        if (t != null && t.sceneObject.activeSelf != on)
            t.sceneObject.SetActive(on);
    }

    /// <summary>The world-space bounds of the rect's corners, widened by its drawn children when it is no bigger than a unit.</summary>
    private Rect ContentRect(RectTransform rt)
    {
        rt.GetWorldCorners(worldCorners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        void Take(Vector3[] c)
        {
            for (var i = 0; i < 4; i++)
            {
                minX = MathF.Min(minX, c[i].x);
                minY = MathF.Min(minY, c[i].y);
                maxX = MathF.Max(maxX, c[i].x);
                maxY = MathF.Max(maxY, c[i].y);
            }
        }
        Take(worldCorners);
        // A container of almost no size says nothing about what is seen, so its direct children
        // that are active and have a CanvasRenderer widen the bounds. The corner buffer can be
        // reused for each child because Take has already folded the earlier corners into the
        // limits.
        if (maxX - minX <= 1f && maxY - minY <= 1f)
        {
            for (var i = 0; i < rt.childCount; i++)
            {
                if (rt.GetChild(i) is RectTransform child && child.sceneObject.activeInHierarchy && child.GetComponent<CanvasRenderer>() != null)
                {
                    child.GetWorldCorners(worldCorners);
                    Take(worldCorners);
                }
            }
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    private Camera? OverlayCamera()
    {
        var canvas = sceneObject.GetComponentInParent<Canvas>(true);
        return canvas != null ? canvas.worldCamera as Camera : null;
    }

    /// <summary>
    /// Without a camera or control the result is 0, which AlignTip treats as a target on the left.
    /// </summary>
    private float TargetViewportX()
    {
        var cam = OverlayCamera();
        return cam != null && hkWidget != null ? cam.WorldToViewportPoint(hkWidget.position).x : 0f;
    }

    /// <summary>
    /// Recomputes maskRect and maskParams from the control's current bounds. On false both keep
    /// their previous values: there is no control, overlay, overlay hook or camera, or the
    /// rectangle is practically empty.
    /// </summary>
    private bool FocusParameters()
    {
        if (hkWidget == null || Overlay == null || !widgetNeedOverlay) return false;
        var cam = OverlayCamera();
        if (cam == null) return false;
        var r = ContentRect(hkWidget);
        // ContentRect keeps only x and y, so the depth for the projection is taken from the
        // control.
        var z = hkWidget.position.z;
        var vmin = cam.WorldToViewportPoint(new Vector3(r.x, r.y, z));
        var vmax = cam.WorldToViewportPoint(new Vector3(r.x + r.width, r.y + r.height, z));
        if (FocusParams(new Vector2(vmin.x, vmin.y), new Vector2(vmax.x, vmax.y)) is not { } f) return false;
        maskRect = f.rect;
        maskParams = f.parameters;
        return true;
    }

    /// <summary>One pass: the focus rectangle shrinks onto the control, stays, and the dimming fades out.</summary>
    private Sequence? DoOverlayFocus()
    {
        if (IsFocusing || Overlay == null || !widgetNeedOverlay) return null;
        // The focus values belong to this overlay: never write them into the material all UI graphics share.
        if (ReferenceEquals(Overlay.material, Overlay.defaultMaterial))
            Overlay.material = new Material(Overlay.material);
        // Read after the material swap above, so that the tween writes to this overlay's own
        // material.
        var mat = Overlay.materialForRendering;
        if (mat == null || !FocusParameters()) return null;
        var overlay = Overlay;
        overlay.enabled = true;
        overlay.color = overlayColor;
        ApplyMaskRect(mat);
        // With the default times a pass takes 1 + 1 + 0.5 = 2.5, and the gap added by
        // DoOverlayFocusLoops makes each loop 3.5.
        var seq = Tweens.Sequence()
            .Append(Tweens.Value(0f, 1f, FocusAnimTime, t =>
            {
                maskRect.z = Mathf.Lerp(maskParams.x, maskParams.z, t);
                maskRect.w = Mathf.Lerp(maskParams.y, maskParams.w, t);
                ApplyMaskRect(mat);
            }))
            .AppendInterval(FocusStayTime)
            .Append(Tweens.To(() => overlay.color.a, a => overlay.color = new Color(overlay.color.r, overlay.color.g, overlay.color.b, a), 0f, FocusFadeOutTime))
            .OnComplete(CancelFocus);
        focusTweener = seq;
        return seq;
    }

    /// <summary>
    /// Does nothing when no pass could start, for example because one is already running. The fade
    /// leaves the layer transparent, so the colour is restored after each loop; otherwise the
    /// following shrink would not be seen.
    /// </summary>
    private void DoOverlayFocusLoops(int loops)
    {
        if (DoOverlayFocus() is not { } seq) return;
        seq.AppendInterval(FocusLoopGapTime).SetLoops(loops);
        seq.AsTween.OnStepComplete(() =>
        {
            if (Overlay != null) Overlay.color = overlayColor;
        });
    }

    private const string MaskRectProperty = "_MaskRect";

    /// <summary>
    /// Both receivers must get the same rectangle: the material as a shader value, the mesh
    /// modifier to cut the hole.
    /// </summary>
    private void ApplyMaskRect(Material mat)
    {
        mat.SetVector(MaskRectProperty, maskRect);
        if (overlayMask != null) overlayMask.maskRect = maskRect;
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
        // The one factor for both axes keeps the control's proportions. For corners (0.4, 0.4) and
        // (0.6, 0.5) the centre is (0.5, 0.45) and the half size (0.1, 0.05), so k = max(0.5 /
        // 0.1, 0.55 / 0.05) = 11; the start half size (1.1, 0.55) reaches exactly the top edge at
        // 1.
        var k = MathF.Max(MathF.Max(MathF.Abs(c.x), MathF.Abs(c.x - 1f)) / h.x, MathF.Max(MathF.Abs(c.y), MathF.Abs(c.y - 1f)) / h.y);
        return (new Vector4(c.x, c.y, h.x * k, h.y * k), new Vector4(h.x * k, h.y * k, h.x, h.y));
    }

    /// <summary>
    /// setTipAlignment casts a plain int to this type, so callers depend on the numbers. Only
    /// Pointer, Widget and Screen lead to a placement.
    /// </summary>
    public enum TipAlign
    {
        Ignore = 0,
        Pointer = 1,
        Widget = 2,
        Screen = 3,
        Max = 4,
    }
}
