/*
 * Checks both WebViewAgent strategies: 1 opens pages in a plugin view and reports their closing to
 * the script, 0 hands addresses to the system browser and reports nothing. UrlOpener is redirected
 * by PlatformHost, so launched addresses end up in host.Opened and no browser starts.
 */
using KrelSDK;

namespace Client.Tests.Platform;

public sealed class WebViewTests
{
    [Fact]
    public void A_page_closed_either_way_sends_one_close_event()
    {
        using var host = new PlatformHost();
        host.Run("KrelSDK.WebViewAgent.SetLuaEventCallback(cb) KrelSDK.WebViewAgent.SetStrategy(1) KrelSDK.WebViewAgent.Init()");
        var plugin = Assert.IsType<WebViewStratPlugin>(WebViewAgent.GetCurrentStrategy());

        host.Run("KrelSDK.WebViewAgent.OpenWebView('https://a.example/') KrelSDK.WebViewAgent.OpenWebView('https://b.example/')");
        var view = plugin.View!;
        Assert.Equal(("https://b.example/", true, true), (view.Url, view.Shown, view.ToolbarShown));
        Assert.Empty(host.Events);
        // The second close finds no open page, so it must not add an event.
        host.Run("KrelSDK.WebViewAgent.CloseWebView() KrelSDK.WebViewAgent.CloseWebView()");
        Assert.Equal(["1|0|"], host.Events);
        // The variable still holds the reference used above, so this relies on the view's own ==
        // operator, which treats a destroyed object as null. Assert.Null would look at the bare
        // reference and fail.
        Assert.True(view == null);

        host.ClearEvents();
        host.Run("KrelSDK.WebViewAgent.OpenWebView('https://c.example/')");
        plugin.View!.UserClose();
        host.Run("KrelSDK.WebViewAgent.CloseWebView()");
        Assert.Equal(["1|0|"], host.Events);
        Assert.Equal(["https://a.example/", "https://b.example/", "https://c.example/"], host.Opened);
    }

    [Fact]
    public void The_system_browser_strategy_opens_http_addresses_only_and_sends_no_events()
    {
        using var host = new PlatformHost();
        host.Run("KrelSDK.WebViewAgent.SetLuaEventCallback(cb) KrelSDK.WebViewAgent.SetStrategy(0)");
        foreach (var url in new[] { "file:///etc/passwd", "javascript:alert(1)", "mailto:a@b.c", "", "-x http://a", "ftp://a/" })
            host.Run($"KrelSDK.WebViewAgent.OpenWebView('{url}')");
        Assert.Empty(host.Opened);
        // The address must arrive unchanged: "&" and "$(id)" are neither escaped nor expanded.
        host.Run("KrelSDK.WebViewAgent.OpenWebView('http://a.example/p?q=1&r=$(id)') KrelSDK.WebViewAgent.CloseWebView()");
        Assert.Equal(["http://a.example/p?q=1&r=$(id)"], host.Opened);
        Assert.Empty(host.Events);
    }
}
