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
        var root = RepoRoot();
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var project in Projects)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, project), "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal))
                    continue;
                foreach (var name in EngineStaticStateScanner.Scan(File.ReadAllText(file)))
                    found.Add(name);
            }
        }

        var unlisted = found.Where(n => !EngineStaticAllowList.Reasons.ContainsKey(n)).ToList();
        var stale = EngineStaticAllowList.Reasons.Keys.Where(n => !found.Contains(n)).Order(StringComparer.Ordinal).ToList();
        Assert.True(unlisted.Count == 0, "Static state outside the engine's world, not in the allow-list:\n  " + string.Join("\n  ", unlisted));
        Assert.True(stale.Count == 0, "Allow-list entries with no such static left:\n  " + string.Join("\n  ", stale));
        Assert.DoesNotContain(EngineStaticAllowList.Reasons, r => string.IsNullOrWhiteSpace(r.Value));
    }

    [Theory]
    [InlineData("class A { static int x; }", "A.x")]
    [InlineData("class A { private static int x, y; }", "A.x,A.y")]
    [InlineData("class A { [System.ThreadStatic] static int x; }", "A.x")]
    [InlineData("class A { static readonly System.Threading.AsyncLocal<int> x = new(); }", "A.x")]
    [InlineData("class A { static event System.Action? e; }", "A.e")]
    [InlineData("class A { public static int P { get; private set; } }", "A.P")]
    [InlineData("class A { public static int P { get => 1; set { } } }", "A.P")]
    [InlineData("class A { class B { static int x; } }", "A.B.x")]
    [InlineData("class A { static readonly int[] x = []; const int c = 1; int i; static int P => 1; static int Q { get; } = 2; }", "")]
    [InlineData("class A { static event System.Action? E { add { } remove { } } }", "")]
    public void The_scanner_finds_fields_events_and_setters_and_leaves_constants(string source, string expected)
    {
        Assert.Equal(expected, string.Join(",", EngineStaticStateScanner.Scan(source)));
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root (Tarn.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
