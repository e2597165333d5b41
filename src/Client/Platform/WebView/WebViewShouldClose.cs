namespace KrelSDK;

/// <summary>Asked when the user closes a page from the view itself; true lets it close.</summary>
public delegate bool WebViewShouldClose(DesktopWebView view);
