using TarnEngine;

namespace KrelSDK;

/// <summary>Asks the platform for permissions; the desktop grants everything, so the request is only logged.</summary>
public static class PermissionManager
{
    /// <summary>Passes a JSON array of permission names to the platform, unchanged.</summary>
    public static void RequestAndroidPermissions(string permissionArray) =>
        EngineLog.Log("RequestAndroidPermissions: " + permissionArray);
}
