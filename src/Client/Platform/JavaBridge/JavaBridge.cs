using TarnEngine;

namespace KrelSDK;

/// <summary>
/// Opens Java classes by name. On the desktop the classes are stand-ins in <see cref="Registry"/>; a class
/// that is not there behaves as on a device without it. Main thread only.
/// </summary>
public static class JavaBridge
{
    public static DesktopJavaRegistry Registry
    {
        get => S.Registry;
        set => S.Registry = value;
    }

    /// <summary>The class, or null after logging "AndroidJavaClass Not Supported : " and its name.</summary>
    public static IJavaClass? OpenClass(string className)
    {
        var opened = Registry.Open(className);
        if (opened is null)
            EngineLog.LogError("AndroidJavaClass Not Supported : " + className);
        return opened;
    }

    /// <summary>The engine player's "currentActivity", read anew on every use.</summary>
    /// <exception cref="InvalidOperationException">There is no player class or no activity.</exception>
    public static IJavaObject CurrentActivity()
    {
        var player = Registry.Open(MevTypeDefine.TARN_PLAYER_CLASS);
        if (player is null)
        {
            EngineLog.LogError("AndroidJavaClass Not Supported");
            throw new InvalidOperationException("AndroidJavaClass Not Supported");
        }
        return player.GetStatic("currentActivity") as IJavaObject ?? throw new InvalidOperationException("currentActivity is null");
    }

    private static RegistryState S => Quarnel.ClientWorld.Current.Get(static () => new RegistryState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class RegistryState
    {
        public DesktopJavaRegistry Registry = DesktopJavaRegistry.CreateDefault();
    }
}
