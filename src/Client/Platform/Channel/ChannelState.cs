using TarnEngine;
using TarnEngine.Lua;

namespace KrelSDK;

/// <summary>
/// The channel SDK of one client world: its component and event listener with their holders, the
/// scripts' event callback and the events waiting for it. Disposing it lets go of the callback.
/// </summary>
internal sealed class ChannelState : IDisposable
{
    public MevTypeSDK? Sdk;
    public SceneObject? SdkContainer;
    public MevTypeEventListener? Listener;
    public SceneObject? ListenerContainer;
    public readonly List<TypeEventType> CachedTypes = [];
    public readonly List<string> CachedData = [];
    public LuaFunctionRef? Callback;

    public void Dispose()
    {
        Callback?.Dispose();
        Callback = null;
        CachedTypes.Clear();
        CachedData.Clear();
    }
}
