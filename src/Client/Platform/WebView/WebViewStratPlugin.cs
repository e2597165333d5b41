using TarnEngine;

namespace KrelSDK;

/// <summary>Shows pages in a web-view component on its own kept object and reports their closing.</summary>
public sealed class WebViewStratPlugin : WebViewStratBase
{
    private const float TransitionSeconds = 0.4f;

    private readonly SceneObject _container;
    private DesktopWebView? _webView;

    public WebViewStratPlugin(int strategyNo)
        : base(strategyNo)
    {
        _container = new SceneObject("KrelSDK.WebViewContainer");
        TarnEngine.Object.DontDestroyOnLoad(_container);
    }

    internal DesktopWebView? View => _webView;

    public override void Init()
    {
        var resolution = GameSettingHelper.GetOrigResolution();
        DesktopWebView.ScreenRect = (0, 0, resolution.width, resolution.height);
    }

    public override void OpenWebView(string url)
    {
        var view = _container.GetComponent<DesktopWebView>();
        if (view == null)
        {
            view = _container.AddComponent<DesktopWebView>();
            view.SetShowToolbar(true, false, true, false);
            view.ShowSpinnerWhileLoading = true;
            view.OnShouldClose = WebView_OnShouldClose;
        }
        _webView = view;
        view.Load(url);
        view.Show(false, 0, TransitionSeconds, null);
        OnShow();
    }

    public override void CloseWebView()
    {
        if (_webView == null)
            return;
        OnHide();
        _webView.Hide(false, 0, TransitionSeconds, null);
        TarnEngine.Object.DestroyImmediate(_webView);
        _webView = null;
    }

    public override void OnShow() { }

    public override void OnHide() => WebViewAgent.SendLuaEvent((int)WebViewEventType.ON_CLOSE, 0, "");

    /// <summary>
    /// The user closed the page: the view is let go, so a later <see cref="CloseWebView"/> finds none and
    /// sends no second close event.
    /// </summary>
    private bool WebView_OnShouldClose(DesktopWebView view)
    {
        OnHide();
        if (ReferenceEquals(_webView, view))
            _webView = null;
        TarnEngine.Object.Destroy(view);
        return true;
    }
}
