namespace Tarn.Architecture.Tests;

/// <summary>
/// The engine layer keeps its state in the engine's world; what stays static is listed here, each with
/// the reason it may. A new static field, static event or settable static property fails until it is
/// moved into the world or listed.
/// </summary>
public sealed class EngineStaticStateTests
{
    private static readonly string[] Projects =
        ["src/TarnEngine", "src/TarnEngine.Desktop", "src/TarnEngine.Fonts", "src/TarnEngine.Generators", "src/TarnEngine.Lua", "src/TarnEngine.Lua.Generators", "src/Platform"];

    [Fact]
    public void Every_static_that_holds_state_is_allowed_with_a_reason()
    {
        var found = StaticStateScanner.Scan(StaticStateScanner.RepoRoot(), Projects).Select(s => s.Member).ToHashSet(StringComparer.Ordinal);

        var unlisted = found.Where(n => !EngineStaticAllowList.Reasons.ContainsKey(n)).Order(StringComparer.Ordinal).ToList();
        var stale = EngineStaticAllowList.Reasons.Keys.Where(n => !found.Contains(n)).Order(StringComparer.Ordinal).ToList();
        Assert.True(unlisted.Count == 0, "Static state outside the engine's world, not in the allow-list:\n  " + string.Join("\n  ", unlisted));
        Assert.True(stale.Count == 0, "Allow-list entries with no such static left:\n  " + string.Join("\n  ", stale));
        Assert.DoesNotContain(EngineStaticAllowList.Reasons, r => string.IsNullOrWhiteSpace(r.Value));
    }
}
