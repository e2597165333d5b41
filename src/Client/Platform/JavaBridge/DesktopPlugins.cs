using System.Globalization;
using TarnEngine;

namespace KrelSDK;

/// <summary>The desktop's stand-ins for the maker's Java plug-in classes.</summary>
public static class DesktopPlugins
{
    /// <summary>A desktop asks for no run-time permissions: everything counts as granted.</summary>
    public static JavaStandIn PermissionManager() => new JavaStandIn(DesktopJavaRegistry.PermissionClass)
        .Method("setRationale")
        .Method("setNotificationRationale")
        .Method("getPermissionSate", static _ => true)
        .Method("requestPermission")
        .Method("requestPermissions")
        .Method("checkNotificationEnabled");

    /// <summary>Without a battery or Wi-Fi file the answers are those of a device without the class.</summary>
    public static JavaStandIn DeviceState(DesktopSystemFiles files) => new JavaStandIn(DesktopJavaRegistry.DeviceStateClass)
        .Method("getBatteryState", _ => files.BatteryState() ?? 0)
        .Method("getBatteryLevel", _ => files.BatteryLevel() ?? 80)
        .Method("getWIFISignalStrength", _ => files.WifiLevel() ?? 4);

    public static JavaStandIn SystemUtil(DesktopSystemFiles files)
    {
        float? chosen = null;
        return new JavaStandIn(DesktopJavaRegistry.SystemUtilClass)
            .Method("showExitConfirm", static _ => Logged("showExitConfirm"))
            .Method("restartApp", static _ => Logged("restartApp"))
            .Method("getScreenBrightness", _ => files.Brightness() ?? chosen ?? 0.5f)
            .Method("setScreenBrightness", args =>
            {
                var value = Convert.ToSingle(args[^1], CultureInfo.InvariantCulture);
                if (!files.SetBrightness(value))
                    chosen = value;
                return null;
            })
            .Method("rateApp", static _ => Logged("rateApp"))
            .Method("refreshFile", static _ => null);
    }

    /// <summary>The push helper: a desktop has no push service, so calls are only recorded.</summary>
    public static JavaStandIn PushHelper() => new JavaStandIn(DesktopJavaRegistry.PushHelperClass)
        .Method("init")
        .Method("bindAccount")
        .Method("unbindAccount")
        .Method("bindTag")
        .Method("unbindTag")
        .Method("unregisterPush");

    private static object? Logged(string what)
    {
        EngineLog.Log("Java plug-in: " + what + " has no desktop form");
        return null;
    }
}
