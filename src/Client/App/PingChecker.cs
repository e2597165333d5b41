using System.Collections;
using System.Net;
using TarnEngine;

namespace VeskFramework;

/// <summary>Measures the round trip to the game server, at most two seconds per measurement.</summary>
public sealed class PingChecker : ScriptBehaviour
{
    /// <summary>Where pings go until the scripts name the server; a deployment setting.</summary>
    public static string DefaultServerIP
    {
        get => S.DefaultServerIP;
        set => S.DefaultServerIP = value;
    }

    /// <summary>The last measured round trip in milliseconds, -1 when it timed out; 100 before the first.</summary>
    public int SignalDelay { get; private set; } = 100;

    public string ServerIP { get; private set; } = DefaultServerIP;

    /// <summary>Takes an IPv4 or IPv6 address literal; anything else (a host name included) is ignored.</summary>
    public void SetServerIP(string? ip)
    {
        if (!string.IsNullOrEmpty(ip) && IPAddress.TryParse(ip, out _))
            ServerIP = ip;
    }

    public void CheckSignal() => StartRoutine(PingConnect());

    private static readonly WaitForSeconds OneSecond = new(1f);

    public IEnumerator PingConnect()
    {
        using var ping = new Ping(ServerIP);
        int waited = 0;
        while (!ping.isDone)
        {
            yield return OneSecond;
            waited++;
            if (waited > 1)
                break;
        }
        SignalDelay = ping.time;
    }

    private static PingState S => Quarnel.ClientWorld.Current.Get(static () => new PingState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class PingState
    {
        public string DefaultServerIP = "127.0.0.1";
    }
}
