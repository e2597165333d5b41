/*
 * Builds the start-up screens in code, placing their parts by fractions of the screen. Each
 * builder calls NewWindow, which drops closed windows from Open, ensures an event system, makes a
 * screen-sized root with its canvas and records the window under a new uid. The builder then lays
 * out boxes, labels and buttons, and registers the controls callers need with window.Add; a part
 * left unregistered cannot be fetched through StartupWindow.Get. No click handlers are attached
 * here, so callers fetch the controls and wire them. Uids come from a counter kept per client
 * world.
 */
using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.UI;

namespace Quarnel;

/// <summary>
/// Builds the start-up windows on the engine's UI: an overlay canvas per window, sorted above the
/// game, with the controls the start-up looks up by path. Main thread only.
/// </summary>
public static class StartupWindows
{
    /// <summary>
    /// The last segment of each path names the window's root object; the whole path is kept as
    /// TemplatePath, which ConfirmBoxes compares to pick out its windows.
    /// </summary>
    public const string SplashPath = "System/Login/SplashScreenCanvas";
    public const string PatchPath = "System/Login/PatchCanvas";
    public const string ConfirmBoxPath = "System/Common/ConfirmBox";
    public const string LogPath = "Debug/DebugLogRoot";
    public const string PermissionPath = "System/Login/AuthoritySetCanvas_CHT";

    /// <summary>How long the splash stays, in seconds.</summary>
    public const float SplashDuration = 1f;

    private static readonly Color Panel = new(0.12f, 0.14f, 0.2f, 0.94f);
    private static readonly Color Accent = new(0.95f, 0.7f, 0.25f, 1f);
    private static readonly Color Confirm = new(0.3f, 0.65f, 0.35f, 1f);
    private static readonly Color Deny = new(0.7f, 0.3f, 0.3f, 1f);

    /// <summary>Every window opened and not yet destroyed, oldest first.</summary>
    public static List<StartupWindow> Open { get; } = [];

    /// <summary>
    /// Registers no controls, so Get returns null for "Bg" and "Logo". Nothing here times the
    /// splash: the caller must apply SplashDuration and destroy the window.
    /// </summary>
    public static StartupWindow Splash()
    {
        var window = NewWindow(SplashPath, 50);
        Box(window, "Bg", 0, 0, 1, 1, new Color(0.05f, 0.06f, 0.1f, 1f));
        Box(window, "Logo", 0.35f, 0.4f, 0.65f, 0.6f, Accent);
        return window;
    }

    public static StartupWindow Patch()
    {
        var window = NewWindow(PatchPath, 50);
        Box(window, "Bg", 0, 0, 1, 0.2f, Panel);
        window.Add("AppVersion", Label(window, "AppVersion", 0.02f, 0.14f, 0.3f, 0.19f));
        window.Add("TextTips", Label(window, "TextTips", 0.1f, 0.08f, 0.9f, 0.13f));
        var sliderBack = Box(window, "Slider_loading", 0.1f, 0.03f, 0.9f, 0.06f, new Color(0.25f, 0.27f, 0.33f, 1f));
        // Parented to the track, so its 0 to 1 anchors span the track and not the window. The
        // slider's range is also 0 to 1, so progress is set as a fraction.
        var fill = Box(window, "Slider_loading/Fill", 0, 0, 1, 1, Accent, sliderBack.sceneObject);
        var slider = sliderBack.sceneObject.AddComponent<Slider>();
        slider.fillRect = (RectTransform)fill.transform;
        slider.minValue = 0;
        slider.maxValue = 1;
        window.Add("Slider_loading", slider);
        return window;
    }

    /// <summary>
    /// Sorting order 101 puts the box above the other start-up windows, which use 50. Button
    /// fractions are of the window, not of "Bg": from 0.3 to 0.7 across, deny takes 0.32 to 0.47
    /// and confirm 0.53 to 0.68, leaving margins of 0.02 and a gap of 0.06.
    /// </summary>
    public static StartupWindow ConfirmBox()
    {
        var window = NewWindow(ConfirmBoxPath, 101);
        Box(window, "Shade", 0, 0, 1, 1, new Color(0, 0, 0, 0.5f));
        Box(window, "Bg", 0.3f, 0.3f, 0.7f, 0.7f, Panel);
        window.Add("TextTitle", Label(window, "TextTitle", 0.32f, 0.6f, 0.68f, 0.68f));
        window.Add("TextContent", Label(window, "TextContent", 0.32f, 0.42f, 0.68f, 0.58f));
        window.Add("BtnConfirm", ButtonAt(window, "BtnConfirm", 0.53f, 0.32f, 0.68f, 0.4f, Confirm, "确定"));
        window.Add("BtnDeny", ButtonAt(window, "BtnDeny", 0.32f, 0.32f, 0.47f, 0.4f, Deny, "取消"));
        return window;
    }

    public static StartupWindow Permission()
    {
        var window = NewWindow(PermissionPath, 50);
        Box(window, "Bg", 0.3f, 0.3f, 0.7f, 0.7f, Panel);
        // The "Bg/" prefix is part of the lookup key only: the button is a child of the root,
        // named "BtnConfirm", and its fractions are of the window.
        window.Add("Bg/BtnConfirm", ButtonAt(window, "Bg/BtnConfirm", 0.53f, 0.32f, 0.68f, 0.4f, Confirm, "确定"));
        window.Add("Bg/BtnDeny", ButtonAt(window, "Bg/BtnDeny", 0.32f, 0.32f, 0.47f, 0.4f, Deny, "取消"));
        return window;
    }

    /// <summary>The developer log board: a toggle button, the panel with its text, a scroll slider, save and clear.</summary>
    public static StartupWindow Log()
    {
        var window = NewWindow(LogPath, 50);
        window.Add("Button", ButtonAt(window, "Button", 0.92f, 0.94f, 0.99f, 0.99f, Panel, "Log"));
        var panel = Box(window, "Image", 0.01f, 0.3f, 0.6f, 0.93f, new Color(0f, 0f, 0f, 0.78f));
        // A child of the panel, so these fractions are of the panel, unlike those of the buttons
        // around it.
        var text = Anchored(panel.transform, "Text", 0.01f, 0.01f, 0.99f, 0.99f).AddComponent<Text>();
        text.fontSize = 14;
        text.color = Color.white;
        text.alignment = TextAnchor.UpperLeft;
        text.raycastTarget = false;
        window.Add("Image/Text", text);
        var sliderBack = Box(window, "Slider", 0.01f, 0.26f, 0.6f, 0.29f, new Color(0.25f, 0.27f, 0.33f, 1f));
        var fill = Box(window, "Slider/Fill", 0, 0, 1, 1, Accent, sliderBack.sceneObject);
        var slider = sliderBack.sceneObject.AddComponent<Slider>();
        slider.fillRect = (RectTransform)fill.transform;
        slider.minValue = 0;
        slider.maxValue = 1;
        window.Add("Slider", slider);
        window.Add("SaveButton", ButtonAt(window, "SaveButton", 0.84f, 0.94f, 0.91f, 0.99f, Confirm, "Save"));
        window.Add("ClearButton", ButtonAt(window, "ClearButton", 0.76f, 0.94f, 0.83f, 0.99f, Deny, "Clear"));
        window.Root.AddComponent<VeskFramework.VeskOutLog>();
        return window;
    }

    /// <summary>
    /// Null for a closed window even while it is still listed. Uids start at 1, so 0 finds nothing;
    /// Reset restarts the count, so a uid kept from before it may name a newer window.
    /// </summary>
    public static StartupWindow? Find(int uid) => Open.Find(w => w.Uid == uid && !w.IsDestroyed);

    /// <summary>The open confirmation boxes, oldest first.</summary>
    public static IEnumerable<StartupWindow> ConfirmBoxes() => Open.Where(w => w.TemplatePath == ConfirmBoxPath && !w.IsDestroyed);

    /// <summary>Forgets every window; for a fresh start-up in the same process.</summary>
    public static void Reset()
    {
        // Destroy only marks the window and its object and leaves Open untouched, so the loop may
        // call it; the list is cleared afterwards, while the references are no longer needed.
        foreach (var window in Open)
            window.Destroy();
        Open.Clear();
        S.nextUid = 0;
    }

    private static StartupWindow NewWindow(string templatePath, int sortingOrder)
    {
        // Destroying a window does not take it off the list; it stays until this prune or Reset,
        // which is why the lookups also test IsDestroyed.
        Open.RemoveAll(w => w.IsDestroyed);
        EnsureEventSystem();
        // "System/Login/PatchCanvas" has its last slash at index 12, so the name starts at 13:
        // "PatchCanvas". Without a slash LastIndexOf gives -1 and the whole path is used.
        var root = new SceneObject(templatePath[(templatePath.LastIndexOf('/') + 1)..], typeof(RectTransform));
        var rt = (RectTransform)root.transform;
        // With both anchors on one point, sizeDelta is the full size, and the zero pivot puts the
        // bottom left corner at the origin. The screen size is read once, here, and kept to at
        // least 1 so that the root never has an empty area.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(Math.Max(Screen.width, 1), Math.Max(Screen.height, 1));
        rt.position = Vector3.zero;
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        root.AddComponent<GraphicRaycaster>();
        var window = new StartupWindow(++S.nextUid, templatePath, root, canvas);
        Open.Add(window);
        return window;
    }

    private static void EnsureEventSystem()
    {
        // One event system serves all the windows; it outlives scene loads, so later windows find
        // it and stop here.
        if (EventSystem.current != null)
            return;
        var holder = new SceneObject("EventSystem");
        TarnEngine.Object.DontDestroyOnLoad(holder);
        holder.AddComponent<EventSystem>();
        holder.AddComponent<PointerInputModule>();
    }

    // An object spanning the given fractions of its parent.
    private static SceneObject Anchored(Transform parent, string name, float x0, float y0, float x1, float y1)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.transform.SetParent(parent, false);
        var rt = (RectTransform)so.transform;
        rt.anchorMin = new Vector2(x0, y0);
        rt.anchorMax = new Vector2(x1, y1);
        // Zero offsets put the edges exactly on the anchors, with y counted from the bottom. On a
        // 1920 by 1080 root, 0.1, 0.08, 0.9, 0.13 spans x 192 to 1728 and y 86.4 to 140.4.
        rt.offsetMin = rt.offsetMax = Vector2.zero;
        return so;
    }

    // A filled rectangle, named by the last segment of its path.
    private static Image Box(StartupWindow window, string path, float x0, float y0, float x1, float y1, Color color, SceneObject? parent = null)
    {
        var image = Anchored((parent ?? window.Root).transform, path[(path.LastIndexOf('/') + 1)..], x0, y0, x1, y1).AddComponent<Image>();
        image.color = color;
        return image;
    }

    private static Text Label(StartupWindow window, string path, float x0, float y0, float x1, float y1)
    {
        // The whole path becomes the object's name, where Box cuts it to the last segment; the
        // labels made here have one-segment paths.
        var text = Anchored(window.Root.transform, path, x0, y0, x1, y1).AddComponent<Text>();
        text.fontSize = 28;
        text.color = Color.white;
        return text;
    }

    private static TarnEngine.UI.Button ButtonAt(StartupWindow window, string path, float x0, float y0, float x1, float y1, Color color, string caption)
    {
        var image = Box(window, path, x0, y0, x1, y1, color);
        var button = image.sceneObject.AddComponent<TarnEngine.UI.Button>();
        button.targetGraphic = image;

        // The caption fills the button's image and takes no pointer hits, so a click on the words
        // reaches the image below.
        var text = Anchored(image.transform, "Text", 0, 0, 1, 1).AddComponent<Text>();
        text.text = caption;
        text.fontSize = 26;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        return button;
    }

    private static UidState S => Quarnel.ClientWorld.Current.Get(static () => new UidState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class UidState
    {
        /// <summary>
        /// The last uid given out; NewWindow increments it before use, so the first window gets 1.
        /// </summary>
        public int nextUid;
    }
}
