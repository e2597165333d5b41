namespace KrelSDK;

/// <summary>The Java classes a desktop package has: stand-ins by full class name.</summary>
public sealed class DesktopJavaRegistry
{
    public const string PermissionClass = "com.pavzo.plugin.nativeutils.PermissionManager";
    public const string DeviceStateClass = "com.pavzo.plugin.nativeutils.DeviceState";
    public const string SystemUtilClass = "com.pavzo.plugin.nativeutils.SystemUtil";
    public const string PushHelperClass = "com.mirelund.plugin.helper.XGPushHelper";

    private readonly Dictionary<string, IJavaClass> classes = new(StringComparer.Ordinal);

    /// <summary>The object the player class answers as "currentActivity".</summary>
    public IJavaObject? Activity { get; set; }

    public void Register(IJavaClass javaClass) => classes[javaClass.ClassName] = javaClass;

    public void Remove(string className) => classes.Remove(className);

    public IJavaClass? Open(string className) => classes.GetValueOrDefault(className);

    public T? Get<T>(string className)
        where T : class, IJavaClass => classes.GetValueOrDefault(className) as T;

    /// <summary>
    /// A package on the engine's own player (so the in-house bridge is chosen) with the maker's plug-in
    /// classes; <paramref name="activity"/> replaces the player's own activity (the channel stand-in).
    /// </summary>
    public static DesktopJavaRegistry CreateDefault(IJavaObject? activity = null, DesktopSystemFiles? files = null)
    {
        var registry = new DesktopJavaRegistry();
        registry.Activity = activity ?? new JavaStandIn(MevTypeDefine.TARN_PLAYER_CLASS)
            .Method("toString", static _ => MevTypeDefine.TARN_PLAYER_CLASS + "@1");
        var player = new JavaStandIn(MevTypeDefine.TARN_PLAYER_CLASS).Field("currentActivity", () => registry.Activity);
        registry.Register(player);
        registry.Register(DesktopPlugins.PermissionManager());
        registry.Register(DesktopPlugins.DeviceState(files ?? new DesktopSystemFiles()));
        registry.Register(DesktopPlugins.SystemUtil(files ?? new DesktopSystemFiles()));
        registry.Register(DesktopPlugins.PushHelper());
        return registry;
    }
}
