using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tarn.Architecture.Tests;

/// <summary>
/// Finds the static state declared in C# sources: static fields that are not read-only or constant,
/// field-like static events, settable static properties, and read-only static fields whose object is
/// state itself (<c>AsyncLocal</c>, <c>ThreadLocal</c>, an engine world). Each is named "Type.member",
/// with the enclosing types of a nested one first.
/// </summary>
public static class EngineStaticStateScanner
{
    public static List<string> Scan(string source)
    {
        var root = CSharpSyntaxTree.ParseText(source).GetRoot();
        var found = new List<string>();
        foreach (var node in root.DescendantNodes())
        {
            switch (node)
            {
                case FieldDeclarationSyntax f when IsStatic(f.Modifiers) && !f.Modifiers.Any(SyntaxKind.ConstKeyword):
                    if (!f.Modifiers.Any(SyntaxKind.ReadOnlyKeyword) || IsFlowBound(f.Declaration.Type))
                        found.AddRange(f.Declaration.Variables.Select(v => Name(f, v.Identifier.Text)));
                    break;
                case EventFieldDeclarationSyntax e when IsStatic(e.Modifiers):
                    found.AddRange(e.Declaration.Variables.Select(v => Name(e, v.Identifier.Text)));
                    break;
                case PropertyDeclarationSyntax p when IsStatic(p.Modifiers) && HasSetter(p):
                    found.Add(Name(p, p.Identifier.Text));
                    break;
            }
        }
        return found;
    }

    private static bool IsStatic(SyntaxTokenList modifiers) => modifiers.Any(SyntaxKind.StaticKeyword);

    private static bool HasSetter(PropertyDeclarationSyntax p) =>
        p.AccessorList?.Accessors.Any(a => a.IsKind(SyntaxKind.SetAccessorDeclaration) || a.IsKind(SyntaxKind.InitAccessorDeclaration)) == true;

    // A read-only field still holds state when its object is the state: a value per flow or per thread,
    // or a whole world.
    private static bool IsFlowBound(TypeSyntax type)
    {
        var name = type is QualifiedNameSyntax q ? q.Right.Identifier.Text : type is SimpleNameSyntax s ? s.Identifier.Text : type.ToString();
        return name is "AsyncLocal" or "ThreadLocal" or "EngineWorld";
    }

    private static string Name(SyntaxNode member, string name)
    {
        var types = member.Ancestors().OfType<BaseTypeDeclarationSyntax>().Select(t => t.Identifier.Text).Reverse();
        return string.Join(".", types.Append(name));
    }
}
