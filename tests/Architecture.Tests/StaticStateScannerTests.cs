/*
 * Feeds one-line sources to StaticStateScanner.ScanSource and compares the names of the members it
 * reports. The sources are only parsed, not compiled, so List and Dictionary need no using
 * directives.
 */
namespace Tarn.Architecture.Tests;

/// <summary>What the one scanner both static-state checks use counts as state, and what it leaves.</summary>
public sealed class StaticStateScannerTests
{
    /// <summary>
    /// Expected names are joined by commas in source order; an empty string means nothing may be
    /// found. The last two cases hold what is left out: a read-only array, a constant, an instance
    /// field, properties without a setter, and an event with its own accessors.
    /// </summary>
    [Theory]
    [InlineData("class A { static int x; }", "A.x")]
    [InlineData("class A { private static int x, y; }", "A.x,A.y")]
    [InlineData("class A { [System.ThreadStatic] static int x; }", "A.x")]
    [InlineData("class A { static readonly System.Threading.AsyncLocal<int> x = new(); }", "A.x")]
    [InlineData("class A { static readonly List<int> x = []; static readonly Dictionary<int, int>? y = null; }", "A.x,A.y")]
    [InlineData("class A { static event System.Action? e; }", "A.e")]
    [InlineData("class A { public static int P { get; private set; } }", "A.P")]
    [InlineData("class A { public static int P { get => 1; set { } } }", "A.P")]
    [InlineData("class A { class B { static int x; } }", "A.B.x")]
    [InlineData("class A { static readonly int[] x = []; const int c = 1; int i; static int P => 1; static int Q { get; } = 2; }", "")]
    [InlineData("class A { static event System.Action? E { add { } remove { } } }", "")]
    public void The_scanner_finds_fields_events_setters_and_state_objects_and_leaves_constants(string source, string expected)
    {
        Assert.Equal(expected, string.Join(",", StaticStateScanner.ScanSource(source).Select(s => s.Member)));
    }
}
