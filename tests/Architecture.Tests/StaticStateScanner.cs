using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tarn.Architecture.Tests;

/// <summary>
/// Finds the static state in C# sources: static fields that are neither constant nor read-only,
/// read-only static fields holding a collection or a flow-local slot (their contents are state),
/// static events, and static properties with a setter.
/// </summary>
public static class StaticStateScanner
{
    private static readonly HashSet<string> StatefulTypes = new(StringComparer.Ordinal)
    {
        "List", "Dictionary", "HashSet", "SortedDictionary", "SortedList", "SortedSet", "Queue", "Stack",
        "LinkedList", "ConcurrentDictionary", "ConcurrentQueue", "ConcurrentBag", "ConcurrentStack",
        "ConditionalWeakTable", "AsyncLocal", "ThreadLocal", "StringBuilder",
    };

    public static IReadOnlyList<StaticState> Scan(string root)
    {
        var found = new List<StaticState>();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal))
                continue;
            var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(path), path: rel);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                switch (node)
                {
                    case FieldDeclarationSyntax f when IsStatic(f.Modifiers) && !Has(f.Modifiers, SyntaxKind.ConstKeyword):
                        var readOnly = Has(f.Modifiers, SyntaxKind.ReadOnlyKeyword);
                        if (readOnly && !StatefulTypes.Contains(TypeName(f.Declaration.Type)))
                            break;
                        foreach (var v in f.Declaration.Variables)
                            found.Add(Entry(v, v.Identifier.Text, rel, readOnly ? "read-only collection" : "field"));
                        break;
                    case EventFieldDeclarationSyntax e when IsStatic(e.Modifiers):
                        foreach (var v in e.Declaration.Variables)
                            found.Add(Entry(v, v.Identifier.Text, rel, "event"));
                        break;
                    case PropertyDeclarationSyntax p when IsStatic(p.Modifiers) && p.AccessorList != null
                        && p.AccessorList.Accessors.Any(a => a.IsKind(SyntaxKind.SetAccessorDeclaration) || a.IsKind(SyntaxKind.InitAccessorDeclaration)):
                        found.Add(Entry(p, p.Identifier.Text, rel, "settable property"));
                        break;
                }
            }
        }
        return found;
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
