namespace KrelSDK;

/// <summary>Hands the address to the system browser; sends no events.</summary>
public sealed class WebViewStratDummy(int strategyNo) : WebViewStratBase(strategyNo)
{
    public override void Init() { }

    public override void OpenWebView(string url) => UrlOpener.Open(url);

    public override void CloseWebView() { }

    public override void OnShow() { }

    public override void OnHide() { }
}
