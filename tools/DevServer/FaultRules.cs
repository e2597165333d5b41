namespace Tarn.DevServer;

/// <summary>The fault rules of one server; tests change them while it runs.</summary>
public sealed class FaultRules
{
    private readonly object _gate = new();
    private readonly List<(FaultRule Rule, int Used)> _rules = [];

    public void Add(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        lock (_gate)
            _rules.Add((rule, 0));
    }

    public void Clear()
    {
        lock (_gate)
            _rules.Clear();
    }

    /// <summary>The first rule that matches the path and still has uses left, counting this use.</summary>
    internal FaultRule? Take(string path)
    {
        lock (_gate)
        {
            for (var i = 0; i < _rules.Count; i++)
            {
                var (rule, used) = _rules[i];
                if (!rule.Matches(path))
                    continue;
                if (rule.Times is { } times && used >= times)
                    continue;
                _rules[i] = (rule, used + 1);
                return rule;
            }
            return null;
        }
    }
}
