namespace TarnEngine.Web;

/// <summary>The time a chosen transport is current; disposing it brings back the one before.</summary>
public sealed class WebTransportScope : IDisposable
{
    private Action? _restore;

    internal WebTransportScope(Action restore) => _restore = restore;

    public void Dispose()
    {
        _restore?.Invoke();
        _restore = null;
    }
}
