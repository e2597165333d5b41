using TarnEngine;

namespace KrelSDK;

/// <summary>
/// The web-view component of the desktop: a desktop game window cannot host a browser, so showing a page
/// hands its address to the system browser; the view keeps the state the game sees (loaded address,
/// shown or hidden) and asks its should-close handler when the user closes it.
/// </summary>
public sealed class DesktopWebView : ScriptBehaviour
{
    /// <summary>The screen rectangle common to all views (x, y, width, height).</summary>
    public static (int X, int Y, int Width, int Height) ScreenRect
    {
        get => S.ScreenRect;
        set => S.ScreenRect = value;
    }

    public bool ToolbarShown { get; private set; }
    public bool ShowSpinnerWhileLoading { get; set; }
    public WebViewShouldClose? OnShouldClose { get; set; }
    public string? Url { get; private set; }
    public bool Shown { get; private set; }

    public void SetShowToolbar(bool show, bool animated, bool onTop, bool adjustInset)
    {
        _ = (animated, onTop, adjustInset);
        ToolbarShown = show;
    }

    public void Load(string url) => Url = url;

    public void Show(bool fade, int edge, float duration, Action? completion)
    {
        _ = (fade, edge, duration);
        Shown = true;
        if (Url is not null)
            UrlOpener.Open(Url);
        completion?.Invoke();
    }

    public void Hide(bool fade, int edge, float duration, Action? completion)
    {
        _ = (fade, edge, duration);
        Shown = false;
        completion?.Invoke();
    }

    /// <summary>The user closes the page in the view.</summary>
    public void UserClose()
    {
        if (OnShouldClose?.Invoke(this) ?? true)
            Hide(false, 0, 0.4f, null);
    }

    private static WebViewRectState S => Quarnel.ClientWorld.Current.Get(static () => new WebViewRectState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class WebViewRectState
    {
        public (int X, int Y, int Width, int Height) ScreenRect;
    }
}
