using System.Net.NetworkInformation;

namespace TarnEngine;

/// <summary>
/// One ICMP echo to an address, sent when made; poll <see cref="isDone"/> once a frame.
/// <see cref="time"/> is the round trip in milliseconds, -1 until it is known or when it failed.
/// </summary>
public sealed class Ping : IDisposable
{
    private const int TimeoutMilliseconds = 2000;

    private readonly System.Net.NetworkInformation.Ping sender = new();
    private readonly Task<PingReply>? reply;

    public Ping(string address)
    {
        ip = address ?? "";
        try
        {
            reply = sender.SendPingAsync(ip, TimeoutMilliseconds);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or PingException)
        {
            EngineLog.LogWarning($"Ping to '{ip}' could not be sent: {e.Message}");
        }
    }

    public string ip { get; }

    public bool isDone => reply is null || reply.IsCompleted;

    public int time
    {
        get
        {
            if (reply is not { IsCompletedSuccessfully: true })
                return -1;
            var answer = reply.GetAwaiter().GetResult();
            return answer.Status == IPStatus.Success ? (int)answer.RoundtripTime : -1;
        }
    }

    public void Dispose() => sender.Dispose();
}
