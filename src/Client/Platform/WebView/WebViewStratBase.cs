/*
 * Contract for web-view strategies: the agent forwards Init, OpenWebView and CloseWebView, while a
 * strategy calls OnShow and OnHide itself.
 */
namespace KrelSDK;

public abstract class WebViewStratBase
{
    protected WebViewStratBase(int strategyNo) => this.strategyNo = strategyNo;

    public int strategyNo { get; } = -1;

    public abstract void Init();

    public abstract void OpenWebView(string url);

    public abstract void CloseWebView();

    public abstract void OnShow();

    public abstract void OnHide();
}
