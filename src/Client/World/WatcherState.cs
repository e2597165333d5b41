using Quarnel;

namespace VeskFramework;

/// <summary>The idle watch and HUD re-sort clock of one client world; disposing it lets go of the scripts' idle callback.</summary>
internal sealed class WatcherState : IDisposable
{
    public float HubSortNextTime;
    public bool InputWatcherEnable;
    public bool IsInNoInputState;
    public float InputCheckNextTime = 120f;
    public ClientCallback<bool>? InputStateChanged;

    public void Dispose()
    {
        InputStateChanged?.Dispose();
        InputStateChanged = null;
    }
}
