using Tarn.DevServer;
using TarnEngine.Web;

namespace Tarn.Client.Tests.Net;

/// <summary>Fault rules of a <see cref="ScriptedServer"/>: a development-server rule is played on the frame clock.</summary>
public sealed class ScriptedFaults(ScriptedWebTransport transport, double frameSeconds)
{
    public void Add(ScriptedReply rule) => transport.Add(rule);

    /// <summary>The same misbehaviour, with the rule's delay counted in frames.</summary>
    public void Add(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        transport.Add(new ScriptedReply(rule.PathPrefix)
        {
            DelayFrames = (int)Math.Ceiling(rule.Delay.TotalSeconds / frameSeconds),
            Stall = rule.Stall,
            StatusCode = rule.StatusCode,
            TruncateAfter = rule.TruncateAfter,
            CorruptOffsets = rule.CorruptOffsets,
            RedirectLoop = rule.RedirectLoop,
            Times = rule.Times,
        });
    }

    public void Clear() => transport.ClearRules();
}
