/*
 * Exercises the KrelSDK device, permission and push calls, some through Lua and some directly,
 * against the Java classes registered in the host's DesktopJavaRegistry. Tests remove a class to
 * see the fallback or the error, register one that reads a temporary file tree, or fetch the
 * JavaStandIn and compare the calls it recorded. The PlatformHost must exist first, because it
 * creates the registry and installs it in JavaBridge for its own client world.
 */
using KrelSDK;
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;

namespace Client.Tests.Platform;

public sealed class NativeUtilsTests
{
    [Fact]
    public void Without_the_plug_in_classes_the_fixed_answers_come_back_and_each_call_logs_the_class()
    {
        using var host = new PlatformHost();
        host.Registry.Remove(DesktopJavaRegistry.DeviceStateClass);
        host.Registry.Remove(DesktopJavaRegistry.SystemUtilClass);
        var r = host.Run("return KrelSDK.NativeUtils.GetBatteryLevel(), KrelSDK.NativeUtils.GetBatteryState(), KrelSDK.NativeUtils.GetWIFIStrength(), KrelSDK.NativeUtils.GetScreenBrightness()");
        // Lua numbers come back as doubles, so even the whole-number answers are compared as 80.0,
        // 0.0 and 4.0.
        Assert.Equal(new object[] { 80.0, 0.0, 4.0, 0.5 }, r);
        host.Run("KrelSDK.NativeUtils.GetBatteryLevel() KrelSDK.NativeUtils.RateApp() KrelSDK.NativeUtils.AddToGallery('p')");
        // The count spans both chunks: seven calls leave four messages naming this class. The
        // message is therefore logged again on later calls, not just on the first lookup.
        Assert.Equal(4, host.Script.Errors.Count(m => m == "AndroidJavaClass Not Supported : com.pavzo.plugin.nativeutils.DeviceState"));
    }

    [Fact]
    public void The_desktop_device_state_reads_the_system_files_and_falls_back_where_there_are_none()
    {
        var sys = Directory.CreateTempSubdirectory("tarn-sys-").FullName;
        try
        {
            var files = new DesktopSystemFiles { Root = sys };
            // With an empty root each reading is null, which keeps "no such hardware" apart from a
            // real zero.
            Assert.Equal((null, null, null, (float?)null), (files.BatteryLevel(), files.BatteryState(), files.WifiLevel(), files.Brightness()));
            // A mains supply stands beside the battery, so the battery has to be picked by its
            // type file and not by being the only entry.
            Write(sys, "sys/class/power_supply/AC/type", "Mains");
            Write(sys, "sys/class/power_supply/BAT0/type", "Battery");
            Write(sys, "sys/class/power_supply/BAT0/capacity", "57\n");
            Write(sys, "sys/class/power_supply/BAT0/status", "Charging\n");
            // The two header lines and the trailing dot in "35." follow the kernel's layout, so
            // the parser has to cope with both. A link quality of 35 comes out as level 2, and the
            // brightness files give 300 / 1200 = 0.25.
            Write(sys, "proc/net/wireless", "Inter-| sta-|   Quality\n face | tus | link level noise\nwlan0: 0000   35.  -60.  -256\n");
            Write(sys, "sys/class/backlight/intel/brightness", "300");
            Write(sys, "sys/class/backlight/intel/max_brightness", "1200");
            Assert.Equal((57, 2, 2, 0.25f), (files.BatteryLevel(), files.BatteryState(), files.WifiLevel(), files.Brightness()));

            using var host = new PlatformHost();
            // These registrations must follow the host's construction, which fills a default
            // registry; from here on NativeUtils answers from the temporary tree.
            host.Registry.Register(DesktopPlugins.DeviceState(files));
            host.Registry.Register(DesktopPlugins.SystemUtil(files));
            Assert.Equal((57, 2), (NativeUtils.GetBatteryLevel(), NativeUtils.GetBatteryState()));
            NativeUtils.SetScreenBrightness(0.5f);
            Assert.Equal(0.5f, NativeUtils.GetScreenBrightness());
        }
        finally
        {
            Directory.Delete(sys, true);
        }
    }

    private static void Write(string root, string path, string text)
    {
        // The path must be relative: Path.Combine drops the root when its second part is absolute,
        // and the write would then go to the machine's real /sys or /proc.
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void Leaving_the_app_quits_at_once_or_only_asks_the_java_side()
    {
        using var host = new PlatformHost();
        var util = host.Registry.Get<JavaStandIn>(DesktopJavaRegistry.SystemUtilClass)!;
        // True only asks the Java side to confirm and leaves the engine running. False requests
        // the quit directly, and the call list still holds just the earlier entry.
        NativeUtils.ExitApp(true);
        Assert.False(host.Script.Engine.QuitRequested);
        Assert.Equal(["showExitConfirm"], util.Calls.Select(c => c.Method));
        NativeUtils.ExitApp(false);
        Assert.True(host.Script.Engine.QuitRequested);
        Assert.Single(util.Calls);
    }

    [Fact]
    public void Permission_calls_pass_the_activity_and_the_voice_permission_and_fail_without_the_class()
    {
        using var host = new PlatformHost();
        var permissions = host.Registry.Get<JavaStandIn>(DesktopJavaRegistry.PermissionClass)!;
        // Four script calls give four Java calls, but not one each: SetRationale makes two and the
        // iOS request makes none. "ready" is a Lua global, so the next chunk can still read it.
        host.Run("KrelSDK.PermissionManager.SetRationale('a', 'b') ready = KrelSDK.PermissionManager.IsVoiceReady() KrelSDK.PermissionManager.RequestIOSPermission('x') KrelSDK.PermissionManager.RequestAndroidPermissions('[\"p\"]')");
        Assert.Equal(true, host.Run("return ready")[0]);
        var activity = host.Registry.Activity;
        Assert.Equal(
            [
                ("setRationale", new object?[] { "android.permission.RECORD_AUDIO", "a" }),
                ("setNotificationRationale", new object?[] { "b" }),
                ("getPermissionSate", new object?[] { activity, "android.permission.RECORD_AUDIO" }),
                ("requestPermissions", new object?[] { activity, "[\"p\"]" }),
            ],
            permissions.Calls.Select(c => (c.Method, c.Args)));

        host.Registry.Remove(DesktopJavaRegistry.PermissionClass);
        // A new world on the same registry has opened no class yet, and finds none.
        using (ClientWorld.Create())
        {
            // The registry belongs to the client world, so the new world has to be given it before
            // the script runs.
            JavaBridge.Registry = host.Registry;
            Assert.Throws<LuaException>(() => host.Run("KrelSDK.PermissionManager.RequestVoice()"));
        }
    }

    [Fact]
    public void Push_calls_reach_the_helper_with_the_activity_first_and_the_id_widened_without_sign()
    {
        using var host = new PlatformHost();
        var helper = host.Registry.Get<JavaStandIn>(DesktopJavaRegistry.PushHelperClass)!;
        // Under strategy 0 the push calls stop short of the Java helper; strategy 1 forwards them.
        host.Run("KrelSDK.PushNotificationAgent.SetStrategy(0) KrelSDK.PushNotificationAgent.BindTag('t')");
        Assert.Empty(helper.Calls);
        // 4294967295 is the largest unsigned 32-bit value. Widened with a sign it would arrive as
        // -1, so the expected argument is the long 4294967295.
        host.Run("KrelSDK.PushNotificationAgent.SetStrategy(1) KrelSDK.PushNotificationAgent.Init(4294967295, 'key') KrelSDK.PushNotificationAgent.StopNotification()");
        var activity = host.Registry.Activity;
        Assert.Equal(
            [("init", new object?[] { activity, 4294967295L, "key" }), ("unregisterPush", new object?[] { activity })],
            helper.Calls.Select(c => (c.Method, c.Args)));
        host.Registry.Remove(DesktopJavaRegistry.PushHelperClass);
        Assert.Throws<LuaException>(() => host.Run("KrelSDK.PushNotificationAgent.BindAccount('a')"));
    }
}
