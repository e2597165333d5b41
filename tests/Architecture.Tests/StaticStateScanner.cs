using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tarn.Architecture.Tests;

/// <summary>
/// Finds the static state in C# sources: static fields that are neither constant nor read-only,
/// field-like static events, static properties with a setter, and read-only static fields whose
/// object is state itself (a collection, a value per flow or per thread, a whole world). Each is
/// named "Type.member", with the enclosing types of a nested one first.
/// </summary>
public static class StaticStateScanner
{
    private static readonly HashSet<string> StatefulTypes = new(StringComparer.Ordinal)
    {
        "List", "Dictionary", "HashSet", "SortedDictionary", "SortedList", "SortedSet", "Queue", "Stack",
        "LinkedList", "ConcurrentDictionary", "ConcurrentQueue", "ConcurrentBag", "ConcurrentStack",
        "ConditionalWeakTable", "AsyncLocal", "ThreadLocal", "StringBuilder", "EngineWorld",
    };

    /// <summary>The static state of every source file under the folders (relative to <paramref name="root"/>), leaving out obj and bin.</summary>
    public static List<StaticState> Scan(string root, params string[] folders)
    {
        var found = new List<StaticState>();
        foreach (var folder in folders)
        {
            foreach (var path in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
                if (rel.Contains("/obj/", StringComparison.Ordinal) || rel.Contains("/bin/", StringComparison.Ordinal))
                    continue;
                found.AddRange(ScanSource(File.ReadAllText(path), rel));
            }
        }
        return found;
    }

    /// <summary>The static state of one source text.</summary>
    public static IEnumerable<StaticState> ScanSource(string source, string file = "")
    {
        var tree = CSharpSyntaxTree.ParseText(source, path: file);
        foreach (var node in tree.GetRoot().DescendantNodes())
        {
            switch (node)
            {
                case FieldDeclarationSyntax f when IsStatic(f.Modifiers) && !Has(f.Modifiers, SyntaxKind.ConstKeyword):
                    var readOnly = Has(f.Modifiers, SyntaxKind.ReadOnlyKeyword);
                    if (readOnly && !StatefulTypes.Contains(TypeName(f.Declaration.Type)))
                        break;
                    foreach (var v in f.Declaration.Variables)
                        yield return Entry(v, v.Identifier.Text, file, readOnly ? "read-only state object" : "field");
                    break;
                case EventFieldDeclarationSyntax e when IsStatic(e.Modifiers):
                    foreach (var v in e.Declaration.Variables)
                        yield return Entry(v, v.Identifier.Text, file, "event");
                    break;
                case PropertyDeclarationSyntax p when IsStatic(p.Modifiers) && p.AccessorList != null
                    && p.AccessorList.Accessors.Any(a => a.IsKind(SyntaxKind.SetAccessorDeclaration) || a.IsKind(SyntaxKind.InitAccessorDeclaration)):
                    yield return Entry(p, p.Identifier.Text, file, "settable property");
                    break;
            }
        }
    }

    /// <summary>The repository's root: the folder above the tests holding Tarn.slnx.</summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root (Tarn.slnx) was not found above " + AppContext.BaseDirectory);
    }

    private static StaticState Entry(SyntaxNode node, string name, string file, string kind)
    {
        var types = node.Ancestors().OfType<BaseTypeDeclarationSyntax>().Select(t => t.Identifier.Text).Reverse();
        var line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
        return new StaticState(string.Join(".", types) + "." + name, file, line, kind);
    }

    private static bool IsStatic(SyntaxTokenList modifiers) => Has(modifiers, SyntaxKind.StaticKeyword);

    private static bool Has(SyntaxTokenList modifiers, SyntaxKind kind) => modifiers.Any(m => m.IsKind(kind));

    private static string TypeName(TypeSyntax type) => type switch
    {
        QualifiedNameSyntax q => TypeName(q.Right),
        AliasQualifiedNameSyntax a => TypeName(a.Name),
        GenericNameSyntax g => g.Identifier.Text,
        IdentifierNameSyntax i => i.Identifier.Text,
        NullableTypeSyntax n => TypeName(n.ElementType),
        _ => type.ToString(),
    };
}
