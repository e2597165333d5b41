using System.Collections.Frozen;

namespace KrelSDK;

/// <summary>Android run-time permissions through the maker's Java plug-in class.</summary>
public static class AN_PermissionManager
{
    public const string JAVA_CLASS_PERMISSION = "com.pavzo.plugin.nativeutils.PermissionManager";

    private static JavaClassCache mJavaClassPermission => JavaClasses.Current.For(JAVA_CLASS_PERMISSION);

    /// <summary>Permissions Android grants at install time; the voice permission is never one of them.</summary>
    private static readonly FrozenSet<string> installTime = new[]
    {
        "android.permission.INTERNET",
        "android.permission.ACCESS_NETWORK_STATE",
        "android.permission.ACCESS_WIFI_STATE",
        "android.permission.VIBRATE",
        "android.permission.WAKE_LOCK",
    }.ToFrozenSet(StringComparer.Ordinal);

    /// <exception cref="InvalidOperationException">The Java class is missing: the call fails as on a device without it.</exception>
    private static IJavaClass Class => mJavaClassPermission.Get() ?? throw new InvalidOperationException("AndroidJavaClass Not Supported : " + JAVA_CLASS_PERMISSION);

    private static object Activity => AndroidHelper.CurrentActivity ?? throw new InvalidOperationException("currentActivity is null");

    public static void SetRationale(string permission, string rationale) => Class.CallStatic("setRationale", permission, rationale);

    public static void SetNotificationRationale(string rationale) => Class.CallStatic("setNotificationRationale", rationale);

    public static bool IsPermissionGranted(string permission) =>
        installTime.Contains(permission) || Class.CallStatic("getPermissionSate", Activity, permission) is true;

    public static void RequestPermission(string permission)
    {
        if (!installTime.Contains(permission))
            Class.CallStatic("requestPermission", Activity, permission);
    }

    /// <summary>By name as text: asks the Java side in every case.</summary>
    public static void RequestPermissionByName(string name) => Class.CallStatic("requestPermission", Activity, name);

    public static void RequestPermissions(string permissionArray) => Class.CallStatic("requestPermissions", Activity, permissionArray);

    public static void CheckNotificationEnabled() => Class.CallStatic("checkNotificationEnabled", Activity);
}
