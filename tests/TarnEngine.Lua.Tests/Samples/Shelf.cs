/*
 * Gives the wrapper tests an array, a list, a dictionary, a read-only list and ref and out
 * parameters to pass between C# and scripts. The starting contents are values those tests expect,
 * such as Counts summing to 6.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using TarnEngine.Lua;

namespace Samples.Loading;

/// <summary>Collections as members, ref parameters and both kinds of exclusion.</summary>
[LuaClass(Unlisted = ["Helper"])]
public class Shelf
{
    public static string[] Names = ["a", "b", "c"];

    public List<int> Counts { get; set; } = [1, 2, 3];

    public Dictionary<string, Book> ByName = new(StringComparer.Ordinal) { ["one"] = new Book(1) };

    public IReadOnlyList<Quality> Modes => [Quality.Low, Quality.High];

    public static int Sum(List<int> values) => values.Sum();

    /// <summary>
    /// Orders by value, so {b = 2, a = 1} gives "a,b" whatever order the map enumerates in.
    /// </summary>
    public static string Keys(Dictionary<string, int> map) => string.Join(",", map.OrderBy(k => k.Value).Select(k => k.Key));

    public static List<Book>? None() => null;

    public static void Twice(ref int value, out string shown)
    {
        value *= 2;
        shown = "v" + value;
    }

    public void Helper(Span<int> buffer) => buffer.Clear();

    [LuaIgnore("scripts read the counts through Counts")]
    public ReadOnlySpan<int> View => Counts.ToArray();
}
