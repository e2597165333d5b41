/*
 * Forwards permission requests and rationales to AN_PermissionManager, which calls the Java
 * plug-in with the current activity. The voice methods fix the permission to VoicePermission,
 * while the general ones take names from the caller. When the Java class cannot be opened, these
 * Android calls throw InvalidOperationException instead of answering a fallback as NativeUtils
 * does.
 */
using TarnEngine.Lua;

namespace KrelSDK;

/// <summary>Run-time permissions and their explanations. Main thread only.</summary>
[LuaClass]
public sealed class PermissionManager
{
    public const string VoicePermission = "android.permission.RECORD_AUDIO";

    public static void SetRationale(string record, string notification)
    {
        AN_PermissionManager.SetRationale(VoicePermission, record);
        AN_PermissionManager.SetNotificationRationale(notification);
    }

    /// <summary>
    /// Goes by name, so even android.permission.INTERNET reaches the Java side; RequestPermission
    /// would skip it as granted at install time.
    /// </summary>
    public static void RequestAndroidPermission(string permission) => AN_PermissionManager.RequestPermissionByName(permission);

    /// <summary>One JSON array of full permission names, passed on unchanged.</summary>
    public static void RequestAndroidPermissions(string permissionArray)
    {
        TarnEngine.EngineLog.Log("RequestAndroidPermissions: " + permissionArray);
        AN_PermissionManager.RequestPermissions(permissionArray);
    }

    public static void RequestIOSPermission(string permission) => _ = permission;

    /// <summary>
    /// Only a boolean true from the Java side counts as granted; null or another type gives false.
    /// </summary>
    public static bool IsVoiceReady() => AN_PermissionManager.IsPermissionGranted(VoicePermission);

    public static void RequestVoice() => AN_PermissionManager.RequestPermission(VoicePermission);

    public static void CheckNotificationEnabled() => AN_PermissionManager.CheckNotificationEnabled();
}
