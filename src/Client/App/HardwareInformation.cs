using System.Globalization;
using System.Net.NetworkInformation;
using VeskFramework;

namespace TarnEngine;

/// <summary>The device probe scripts use: battery, network kind and server delay.</summary>
public static class HardwareInformation
{
    internal static string BatteryFile
    {
        get => S.BatteryFile;
        set => S.BatteryFile = value;
    }

    /// <summary>Battery charge in percent; -1 when it can't be read.</summary>
    public static int GetBattery()
    {
        try
        {
            return int.Parse(File.ReadAllText(BatteryFile).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            EngineLog.LogError("Failed to read battery power; " + e.Message);
            return -1;
        }
    }

    /// <summary>0 not reachable, 1 through a carrier network, 2 through a local network (a desktop has no carrier).</summary>
    public static void GetNetWork(out int type) => type = NetworkInterface.GetIsNetworkAvailable() ? 2 : 0;

    /// <summary>The previous measurement (100 before the first) while a new one starts.</summary>
    public static int GetServerDelay(string serverIP)
    {
        if (S._pingChecker == null)
            S._pingChecker = new SceneObject("HardwareChecker").AddComponent<PingChecker>();
        if (S._pingChecker == null)
            return 2000;
        S._pingChecker.SetServerIP(serverIP);
        // Taken first: a ping that is answered at once must not replace the previous result here.
        int previous = S._pingChecker.SignalDelay;
        S._pingChecker.CheckSignal();
        return previous;
    }

    private static HardwareState S => Quarnel.ClientWorld.Current.Get(static () => new HardwareState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class HardwareState
    {
        public string BatteryFile = "/sys/class/power_supply/battery/capacity";
        public PingChecker? _pingChecker;
    }
}
