namespace KrelSDK;

/// <summary>The iOS twin of the permission calls; nothing calls it on this platform.</summary>
public static class ISN_PermissionManager
{
    public static void SetRationale(string permission, string text) => _ = (permission, text);

    public static void SetNotificationRationale(string text) => _ = text;

    /// <summary>Always "not determined".</summary>
    public static int GetPermissionState(string permission) => 0;

    public static void RequestPermission(string permission) => _ = permission;

    public static void CheckNotificationEnabled() { }
}
