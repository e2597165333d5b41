/*
 * Compares a documentation table with the compiled client assembly, in both directions. Reflection
 * supplies the types and their namespaces, while a regex pass over src/Client supplies the names
 * written by hand; a type counts only if both know it. Both sides are turned into "name |
 * namespace" lines and sorted ordinally, so they can be compared in sequence. Each row's assembly
 * and source path are then checked against the repository.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Tarn.Architecture.Tests;

/// <summary>docs/namespaces.md names every client type declared in the engine's namespaces or in the global namespace.</summary>
public sealed partial class NamespaceTableTests
{
    [Fact]
    public void The_table_lists_exactly_the_client_types_in_the_engine_and_global_namespaces()
    {
        var root = RepoRoot();
        var rows = TableRows(File.ReadAllLines(Path.Combine(root, "docs", "namespaces.md")));
        var declared = DeclaredNames(Path.Combine(root, "src", "Client"));
        // Any type of the client assembly would serve here; this one only leads to the assembly.
        var client = typeof(Quarnel.UI.UITypeDef).Assembly;
        var inScope = client.GetTypes()
            .Where(t => !t.IsNested && declared.Contains(SimpleName(t)) && InScope(t.Namespace))
            .Select(t => $"{SimpleName(t)} | {t.Namespace ?? "(global)"}")
            .Order(StringComparer.Ordinal)
            .ToList();
        var listed = rows.Select(r => $"{r.Type} | {r.Namespace}").Order(StringComparer.Ordinal).ToList();

        // The sequence comparison counts duplicates: Foo and Foo<T> in one namespace give two
        // equal lines and need two rows. The Except lists in the message are set differences.
        Assert.True(inScope.SequenceEqual(listed),
            "not listed:\n  " + string.Join("\n  ", inScope.Except(listed)) + "\nlisted but not in the code:\n  " + string.Join("\n  ", listed.Except(inScope)));
        foreach (var r in rows)
        {
            Assert.Equal("Tarn.Client", r.Assembly);
            var path = Path.Combine(root, r.Source);
            Assert.True(File.Exists(path) && DeclarationOf(r.Type).IsMatch(File.ReadAllText(path)), $"{r.Source} does not declare {r.Type}");
        }
    }

    /// <summary>
    /// The dot in the prefix keeps a namespace such as "TarnEngineering" out. A null namespace is
    /// the global one.
    /// </summary>
    private static bool InScope(string? ns) => ns is null || ns == "TarnEngine" || ns.StartsWith("TarnEngine.", StringComparison.Ordinal);

    /// <summary>
    /// Reflection names a generic type with its arity, as in "Pool`1"; the sources and the table
    /// say "Pool".
    /// </summary>
    private static string SimpleName(Type t) => t.Name.Split('`')[0];

    private static Regex DeclarationOf(string name) =>
        new($@"\b(class|struct|interface|enum|record)\s+{Regex.Escape(name)}\b|\bdelegate\s+[^;(]*\b{Regex.Escape(name)}\s*[(<]");

    /// <summary>The names the client's own sources declare: what the generators write stays out of the table.</summary>
    private static HashSet<string> DeclaredNames(string dir)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
        {
            // Made relative with forward slashes, so that the obj/ and bin/ tests work on every
            // platform and look only at the top of the client folder.
            var rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
            if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal))
                continue;
            // A match fills just one of the two groups. A word captured from a comment does no
            // more than join the set, and counts only if a compiled type in scope bears it too.
            foreach (Match m in Declaration().Matches(File.ReadAllText(file)))
                names.Add(m.Groups["name"].Success ? m.Groups["name"].Value : m.Groups["delegate"].Value);
        }
        return names;
    }

    /// <summary>
    /// Keeps lines whose first cell opens with a backtick, which leaves out headings and
    /// separators. Splitting "| `A` | `B` | `C` | `D` |" yields an empty string before the first
    /// bar, hence Skip(1). A kept row needs four cells, or the indexing throws.
    /// </summary>
    private static List<(string Type, string Namespace, string Assembly, string Source)> TableRows(string[] lines) =>
        lines.Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .Select(l => l.Split('|', StringSplitOptions.TrimEntries).Skip(1).Select(c => c.Trim('`')).ToArray())
            .Select(c => (c[0], c[1], c[2], c[3]))
            .ToList();

    /// <summary>
    /// Climbs from the test output folder until Tarn.slnx is found; past the drive's root Parent is
    /// null, and the method throws.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Tarn.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// In "delegate void Done(int x)" the lazy part takes the return type "void", and the word
    /// before the bracket, "Done", becomes the name.
    /// </summary>
    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+(?<name>\w+)|\bdelegate\s+[\w<>\[\]?,. ]+?\s+(?<delegate>\w+)\s*[(<]")]
    private static partial Regex Declaration();
}
