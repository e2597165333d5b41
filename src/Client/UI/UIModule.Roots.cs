/*
 * Builds and controls the scene objects that UI hangs on: two orthographic cameras, plain root
 * objects, and screen-space canvases for numbers, HUD labels and dragging. Cameras and roots are
 * made on first request and kept in the current client world's UIModuleStatics, while the drag
 * copy and its canvas belong to the UIModule instance. The constructor requests most of them up
 * front and runs InitFitScreen, whose result FitScreen later reads when PlaceWindow fits a new
 * window. Canvases made here go through DrawOn2DCamera, so they share the 2D camera and one plane
 * distance.
 */
using LuaEngine;
using TarnEngine;
using TarnEngine.Rendering;
using TarnEngine.Lua;
using TarnEngine.UI;
using Object = TarnEngine.Object;

namespace Quarnel.UI;

/// <summary>The two UI cameras, the UI roots, their switches, screen fitting and the drag copy.</summary>
public sealed partial class UIModule
{
    /// <summary>
    /// Must stay within the camera's clip range of 0 to 20 set in CreateUICamera, or canvases drawn
    /// through it are clipped away.
    /// </summary>
    public const float CanvasPlaneDistance = 10f;

    private const float DesignWidth = 1920f;
    private const float DesignHeight = 1080f;

    private static UIModuleStatics Statics => ClientWorld.Current.Get(static () => new UIModuleStatics());

    private SceneObject? _dragItem;
    /// <summary>
    /// -1 means no source UI. Uids start at 1, so GetUI(-1) finds nothing and DragUIController
    /// gives null.
    /// </summary>
    private int _dragUIID = -1;

    /// <summary>Indent at the left and right edges, as a fraction of the window's width.</summary>
    public static float landscapeIndents
    {
        get => Statics.LandscapeIndents;
        set => Statics.LandscapeIndents = value;
    }

    /// <summary>Whether window canvases match the screen height (screens wider than the design resolution).</summary>
    public static bool matchHeight
    {
        get => Statics.MatchHeight;
        set => Statics.MatchHeight = value;
    }

    [LuaIgnore]
    public static Camera Dynamic2DCamera => Get2DCamera();

    [LuaIgnore]
    public static Camera Dynamic2DAuxCamera => Get2DAuxCamera();

    /// <summary>Parent of the drag copy, under "UIRoot".</summary>
    public RectTransform? DragCanvas { get; set; }

    /// <summary>The controller of the UI the drag copy was taken from, or none.</summary>
    public UIController? DragUIController => GetUI(_dragUIID)?.Controller;

    /// <summary>The current drag copy; setting it clones the given object (which must carry a controller) under the drag canvas.</summary>
    [LuaIgnore]
    public SceneObject? DragItem
    {
        get => _dragItem;
        set => SetDragItem(value);
    }

    /// <summary>
    /// Creates the camera if the stored one is missing, so reading it can add an object to the
    /// scene. Is2DCamEnabled checks the stored field instead and creates nothing.
    /// </summary>
    [LuaIgnore]
    public static Camera Get2DCamera() => Statics.Dynamic2DCamera != null ? Statics.Dynamic2DCamera : Statics.Dynamic2DCamera = CreateUICamera("2DCamera", 100f);

    [LuaIgnore]
    public static Camera Get2DAuxCamera() => Statics.Dynamic2DAuxCamera != null ? Statics.Dynamic2DAuxCamera : Statics.Dynamic2DAuxCamera = CreateUICamera("2DAuxCamera", 200f);

    /// <summary>The lighting of the 2D camera for 3D content in windows, added switched off when missing.</summary>
    [LuaIgnore]
    public static UILighting Get2DLighting()
    {
        var cam = Get2DCamera();
        if (cam.GetComponent<UILighting>() is { } lighting)
            return lighting;
        lighting = cam.sceneObject.AddComponent<UILighting>();
        lighting.enabled = false;
        return lighting;
    }

    public static Transform GetRoot() => GetOrCreate(ref Statics.UiRoot, "UIRoot");

    public static Transform GetAuxRoot() => GetOrCreate(ref Statics.UiAuxRoot, "UIAuxRoot");

    public static Transform GetModelRoot() => GetOrCreate(ref Statics.UiModelRoot, "UIModelRoot");

    public static Transform GetMovieRoot() => GetOrCreate(ref Statics.UiMovieRoot, "UIMovieRoot");

    /// <summary>
    /// Sorting order 0 puts battle numbers above the HUD labels' canvas at -100 and below the drag
    /// canvas at 99.
    /// </summary>
    [LuaIgnore]
    public static Transform GetNumRoot()
    {
        if (Statics.NumRoot != null)
            return Statics.NumRoot;
        return Statics.NumRoot = InitScreenSpaceCanvas(new SceneObject("NumRoot").transform, 0);
    }

    public static Transform GetDynamicRoot()
    {
        if (Statics.DynamicRoot != null)
            return Statics.DynamicRoot;
        return Statics.DynamicRoot = InitScreenSpaceCanvas(new SceneObject("DynamicUIRoot").transform, -100);
    }

    /// <summary>Makes the object a screen-space canvas on the 2D camera scaled from the design resolution.</summary>
    [LuaIgnore]
    public static RectTransform InitScreenSpaceCanvas(Transform uiRoot, int sortingOrder)
    {
        // Use the returned transform afterwards: when uiRoot is not a RectTransform, adding one
        // gives the object a different transform from the one passed in.
        ArgumentNullException.ThrowIfNull(uiRoot);
        var so = uiRoot.sceneObject;
        if (so.transform is not RectTransform)
            so.AddComponent<RectTransform>();
        so.layer = GameConst.UILayer;
        var canvas = Util.VeskAddComponent<Canvas>(so);
        DrawOn2DCamera(canvas);
        canvas.sortingOrder = sortingOrder;
        var scaler = Util.VeskAddComponent<CanvasScaler>(so);
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(DesignWidth, DesignHeight);
        return (RectTransform)canvas.transform;
    }

    /// <summary>
    /// Switches drawing and touch together. A missing camera is not created here, but GetRoot
    /// creates the root if needed so that the touch state has somewhere to live.
    /// </summary>
    public static void Enable2DCamera(bool enable)
    {
        if (Statics.Dynamic2DCamera != null)
            Statics.Dynamic2DCamera.enabled = enable;
        SetUITouchEnable(GetRoot(), enable);
    }

    public static void Enable2DAuxCamera(bool enable)
    {
        if (Statics.Dynamic2DAuxCamera != null)
            Statics.Dynamic2DAuxCamera.enabled = enable;
        SetUITouchEnable(GetAuxRoot(), enable);
    }

    public static bool Is2DCamEnabled() => Statics.Dynamic2DCamera != null && Statics.Dynamic2DCamera.enabled;

    public static bool Is2DAuxCamEnabled() => Statics.Dynamic2DAuxCamera != null && Statics.Dynamic2DAuxCamera.enabled;

    /// <summary>Disabling puts a canvas group that blocks no touches on the root; enabling removes it again.</summary>
    [LuaIgnore]
    public static void SetUITouchEnable(Transform root, bool isEnable)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!isEnable)
        {
            Util.VeskAddComponent<CanvasGroup>(root).blocksRaycasts = false;
            return;
        }
        if (root.GetComponent<CanvasGroup>() is { } group)
        {
            // Raycasts are restored before the group goes, and the immediate destroy means no
            // CanvasGroup is left on the root when this returns. It removes whichever group
            // GetComponent finds, so a root should not carry one for another purpose.
            group.blocksRaycasts = true;
            Object.DestroyImmediate(group);
        }
    }

    /// <summary>
    /// Reads the 2D camera only, whereas SetLayerActive writes both cameras' masks.
    /// </summary>
    public static bool IsLayerActive(int layer) => (Get2DCamera().cullingMask & (1 << (layer % 32))) != 0;

    public static void SetLayerActive(int layer, bool active)
    {
        if (layer < 0)
            return;
        // The layer wraps at 32 to fit the mask: layer 5 gives bit value 32, and layer 37 gives
        // the same bit.
        var bit = 1 << (layer % 32);
        foreach (var cam in new[] { Get2DCamera(), Get2DAuxCamera() })
            cam.cullingMask = active ? cam.cullingMask | bit : cam.cullingMask & ~bit;
    }

    public static void EnableUI(bool enabled) => GetRoot().sceneObject.SetActive(enabled);

    public static void EnableMovieUI(bool enabled) => GetMovieRoot().sceneObject.SetActive(enabled);

    public static void EnableNum(bool enabled) => GetNumRoot().sceneObject.SetActive(enabled);

    /// <summary>Shows or hides every HUD label at once by moving the HUD hierarchy between the UI and hidden-UI layers.</summary>
    public static void EnableLogo(bool enabled)
    {
        var target = enabled ? GameConst.UILayer : GameConst.UIHideLayer;
        if (target < 0)
            return;
        // Passing -1 moves objects from whatever layer they are on, so the entire HUD hierarchy
        // ends on the target layer. The cameras' masks start with the UI layer alone, which is why
        // the move hides the labels.
        UILook.MoveLayer(GetDynamicRoot().sceneObject, -1, target);
    }

    /// <summary>
    /// Switches the HUD canvas component only; objects stay active and keep their layers, so this
    /// is independent of EnableLogo.
    /// </summary>
    public static void SetEnableDynamicUI(bool enable)
    {
        if (GetDynamicRoot().GetComponent<Canvas>() is { } canvas)
            canvas.enabled = enable;
    }

    /// <summary>Decides once whether windows match the screen height: screens wider than the design resolution do.</summary>
    [LuaIgnore]
    public static void InitFitScreen() =>
        matchHeight = Screen.height > 0 && (float)Screen.width / Screen.height > DesignWidth / DesignHeight;

    /// <summary>Matches the height on wide screens and moves the window's children in from the left and right edges by the indent.</summary>
    [LuaIgnore]
    public static void FitScreen(SceneObject window)
    {
        ArgumentNullException.ThrowIfNull(window);
        var config = window.GetComponent<ScreenFitterConfig>();
        var adjustImmutable = config != null && config.AdjustImmutable;
        var hideMode = config != null && config.HideMode;
        // AdjustImmutable on the window itself stops the indent but not the height matching below.
        var indent = landscapeIndents > 0f && !adjustImmutable;
        if (!indent && !matchHeight)
            return;
        // In hide mode the anchors change while the window is inactive, and it is left active
        // whatever it was before. LoadUISync therefore sets the wanted active state after
        // placement.
        if (hideMode)
            window.SetActive(false);
        if (matchHeight && window.GetComponent<CanvasScaler>() is { } scaler && scaler.matchWidthOrHeight != 1f)
            scaler.matchWidthOrHeight = 1f;
        if (indent)
            IndentChildren(window.transform, landscapeIndents);
        if (hideMode)
            window.SetActive(true);
    }

    /// <summary>
    /// Only direct children move; deeper objects follow through their parents' rects. Children
    /// marked AdjustImmutable or without a RectTransform are skipped. With i = 0.05, a full-width
    /// child's anchors go from 0..1 to 0.05..0.95, while an anchor at 0.5 stays put.
    /// </summary>
    private static void IndentChildren(Transform window, float i)
    {
        for (var c = 0; c < window.childCount; c++)
        {
            var child = window.GetChild(c);
            if (child.GetComponent<ScreenFitterConfig>() is { AdjustImmutable: true } || child is not RectTransform rt)
                continue;
            var max = rt.anchorMax;
            var x = max.x;
            // The right edge is tested first for the maximum and the left edge first for the
            // minimum, each followed by the opposite edge. An anchor near the other side is thus
            // shifted too: a maximum of 0.02 with i = 0.05 becomes 0.07.
            if (x > 1f - i)
                x -= i;
            if (x < i)
                x += i;
            if (x != max.x)
                rt.anchorMax = new Vector2(x, max.y);
            var min = rt.anchorMin;
            x = min.x;
            if (x < i)
                x += i;
            if (x > 1f - i)
                x -= i;
            if (x != min.x)
                rt.anchorMin = new Vector2(x, min.y);
        }
    }

    /// <summary>
    /// Replaces the drag copy: the old one is destroyed first, then the new value is cloned, and
    /// the given object itself is left where it is. Null just clears the copy, though it still
    /// builds the drag canvas if there is none.
    /// </summary>
    private void SetDragItem(SceneObject? value)
    {
        if (_dragItem != null)
        {
            Object.Destroy(_dragItem);
            _dragUIID = -1;
        }
        _dragItem = null;
        if (value != null)
        {
            // An object without a controller ends here with no drag copy, the previous one having
            // already been dropped.
            if (value.GetComponent<UIController>() is not { } source)
                return;
            _dragUIID = source.ID;
            _dragItem = Object.Instantiate(value);
        }
        // Built once and reused; a DragCanvas assigned from outside is used as it is.
        if (DragCanvas == null)
        {
            var root = new SceneObject("DragRoot", typeof(RectTransform)) { layer = GameConst.UILayer };
            Util.VeskAddComponent<GraphicRaycaster>(root);
            var canvas = Util.VeskAddComponent<Canvas>(root);
            DrawOn2DCamera(canvas);
            canvas.sortingOrder = 99;
            root.transform.SetParent(GetRoot(), true);
            DragCanvas = (RectTransform)canvas.transform;
        }
        if (_dragItem != null)
        {
            var t = _dragItem.transform;
            // Parenting keeps the world pose, so the copy stays where the source was on screen.
            // Scale and depth are then reset to bring it to normal size on the canvas plane.
            t.SetParent(DragCanvas, true);
            t.localScale = Vector3.one;
            var p = t.localPosition;
            t.localPosition = new Vector3(p.x, p.y, 0f);
        }
    }

    /// <summary>The canvas draws in screen space through the 2D UI camera.</summary>
    private static void DrawOn2DCamera(Canvas canvas)
    {
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = Dynamic2DCamera;
        canvas.planeDistance = CanvasPlaneDistance;
    }

    /// <summary>
    /// Taking the field by reference lets one helper fill any of the root fields, so the next call
    /// returns the same object.
    /// </summary>
    private static Transform GetOrCreate(ref Transform? root, string name)
    {
        if (root != null)
            return root;
        return root = new SceneObject(name).transform;
    }

    /// <summary>
    /// The two cameras differ only in name and height, 100 and 200.
    /// </summary>
    private static Camera CreateUICamera(string name, float height)
    {
        var so = new SceneObject(name) { layer = GameConst.UILayer };
        so.transform.position = new Vector3(0f, height, 0f);
        var cam = so.AddComponent<Camera>();
        cam.orthographic = true;
        // Clearing depth alone keeps the colours already rendered, so the UI is drawn over the
        // earlier picture.
        cam.clearFlags = CameraClearFlags.Depth;
        cam.backgroundColor = Color.black;
        // Only the UI layer is drawn at first; SetLayerActive adds or removes others later.
        cam.cullingMask = 1 << GameConst.UILayer;
        cam.nearClipPlane = 0f;
        cam.farClipPlane = 20f;
        cam.allowHDR = false;
        cam.allowMSAA = false;
        cam.useOcclusionCulling = false;
        so.AddComponent<CamFogDisabler>();
        return cam;
    }
}
