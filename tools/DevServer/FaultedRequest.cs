using System.Collections.Concurrent;

namespace Tarn.DevServer;

/// <summary>What every endpoint does with a request before it answers, and the stall some fault rules ask for.</summary>
internal static class FaultedRequest
{
    /// <summary>Records the path, takes the fault rule for it and waits out the rule's delay.</summary>
    public static async Task<FaultRule?> BeginAsync(HttpContext context, string requestPath, FaultRules faults, ConcurrentQueue<string> requests)
    {
        requests.Enqueue(requestPath);
        var rule = faults.Take(requestPath);
        if (rule is not null && rule.Delay > TimeSpan.Zero)
            await Task.Delay(rule.Delay, context.RequestAborted);
        return rule;
    }

    /// <summary>Holds the connection open, sending nothing more, until the client gives up.</summary>
    public static async Task StallAsync(HttpContext context)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The client gave up, which is what a stall waits for.
        }
    }
}
