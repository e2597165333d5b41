/*
 * Device queries and commands become static calls on one of two Java plug-in classes, DeviceState
 * or SystemUtil. Call does the shared work: it takes the class from the current client world's
 * cache, puts the current activity before the other arguments, and answers the caller's fallback
 * when the class cannot be opened. The numeric getters then convert that loosely typed answer.
 */
using System.Globalization;
using TarnEngine;
using TarnEngine.Lua;

namespace KrelSDK;

/// <summary>Battery, Wi-Fi, brightness and leaving the app through the maker's Java plug-in; fixed answers without it.</summary>
[LuaClass]
public sealed class NativeUtils
{
    public const string JAVA_CLASS_DEVICE_STATE = "com.pavzo.plugin.nativeutils.DeviceState";
    public const string JAVA_CLASS_SYSTEM_UTIL = "com.pavzo.plugin.nativeutils.SystemUtil";

    private static JavaClassCache mJavaClassDeviceState => JavaClasses.Current.For(JAVA_CLASS_DEVICE_STATE);
    private static JavaClassCache mJavaClassSystemUtil => JavaClasses.Current.For(JAVA_CLASS_SYSTEM_UTIL);

    /// <summary>
    /// The fallback covers only a class that cannot be opened. When the class opens, its answer is
    /// returned as it is, null included, and a method it lacks raises InvalidOperationException
    /// from CallStatic.
    /// </summary>
    private static object? Call(JavaClassCache cache, string method, object? fallback, params object?[] args)
    {
        if (cache.Get() is not { } javaClass)
            return fallback;
        // The Java side expects the activity first, so the rest shift by one:
        // SetScreenBrightness(0.5f) sends [activity, 0.5f] and GetBatteryLevel() sends [activity].
        var all = new object?[args.Length + 1];
        all[0] = AndroidHelper.CurrentActivity;
        args.CopyTo(all, 1);
        return javaClass.CallStatic(method, all);
    }

    /// <summary>
    /// Convert turns null into 0, so a Java method that answers null gives 0 here and not the
    /// caller's fallback.
    /// </summary>
    private static int Int(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    public static int GetBatteryState() => Int(Call(mJavaClassDeviceState, "getBatteryState", 0));

    public static int GetBatteryLevel() => Int(Call(mJavaClassDeviceState, "getBatteryLevel", 80));

    public static int GetWIFIStrength() => Int(Call(mJavaClassDeviceState, "getWIFISignalStrength", 4));

    /// <summary>With the confirmation the Java side asks and quits; without, the app quits at once.</summary>
    public static void ExitApp(bool showConfirm)
    {
        if (showConfirm)
            Call(mJavaClassSystemUtil, "showExitConfirm", null);
        else
            Application.Quit();
    }

    public static void RestartApp() => Call(mJavaClassSystemUtil, "restartApp", null);

    public static float GetScreenBrightness() => Convert.ToSingle(Call(mJavaClassSystemUtil, "getScreenBrightness", 0.5f), CultureInfo.InvariantCulture);

    public static void SetScreenBrightness(float brightness) => Call(mJavaClassSystemUtil, "setScreenBrightness", null, brightness);

    public static void AddToGallery(string path) => _ = path;

    public static void RateApp() => Call(mJavaClassSystemUtil, "rateApp", null);

    public static void RefreshFile(string path) => Call(mJavaClassSystemUtil, "refreshFile", null, path);
}
