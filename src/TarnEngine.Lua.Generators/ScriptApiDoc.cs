using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace TarnEngine.Lua.Generators;

/// <summary>
/// Writes the script API reference of an assembly from its registry declarations: the classes its
/// [LuaExternalClass] attributes name with their listed members, and the callback constructors of its bridge.
/// </summary>
public static class ScriptApiDoc
{
    private const string ExternalAttribute = "TarnEngine.Lua.LuaExternalClassAttribute";
    private const string BridgeAttribute = "TarnEngine.Lua.LuaCallbackBridgeAttribute";

    /// <summary>The reference text: <paramref name="header"/> as it stands, then the generated tables.</summary>
    public static string Write(Compilation compilation, string header)
    {
        var sb = new StringBuilder(header.TrimEnd()).Append("\n\n");
        sb.Append("| Entry | Members |\n|---|---|\n");
        foreach (var a in compilation.Assembly.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != ExternalAttribute || a.ConstructorArguments.Length == 0 ||
                a.ConstructorArguments[0].Value is not INamedTypeSymbol type)
            {
                continue;
            }

            var listed = a.ConstructorArguments.Length > 1 && a.ConstructorArguments[1].Kind == TypedConstantKind.Array
                ? a.ConstructorArguments[1].Values.Select(v => v.Value as string).Where(v => v is not null).Select(v => v!).ToList()
                : new List<string>();
            sb.Append("| `").Append(WrapWriter.FullName(type)).Append("` | ").Append(Members(type, listed)).Append(" |\n");
        }

        var bridge = compilation.GetSymbolsWithName(_ => true, SymbolFilter.Type).OfType<INamedTypeSymbol>()
            .Select(t => t.GetAttributes().FirstOrDefault(x => x.AttributeClass?.ToDisplayString() == BridgeAttribute))
            .FirstOrDefault(x => x is not null);
        if (bridge is not null)
        {
            sb.Append("\nCallback constructors, in registration order (each takes a function, or a function and a self table;\n");
            sb.Append("the function gets the self table first, then the parameters; characters cross as their codes):\n\n");
            sb.Append("| Constructor | Parameters |\n|---|---|\n");
            foreach (var c in BridgeWriter.Callbacks(bridge))
            {
                var invoke = c.Type.DelegateInvokeMethod!;
                // The generic actions' parameter names say nothing: their types do.
                var ps = string.Join(", ", invoke.Parameters.Select(p => c.Type.IsGenericType ? Shown(p.Type) : Shown(p.Type) + " " + p.Name));
                var result = invoke.ReturnsVoid ? string.Empty : " → `" + Shown(invoke.ReturnType) + "`";
                sb.Append("| `").Append(c.Module.Length == 0 ? c.Name : c.Module + "." + c.Name).Append("` | ")
                    .Append(ps.Length == 0 ? "none" : "`" + ps + "`").Append(result).Append(" |\n");
            }
        }

        return sb.ToString();
    }

    private static string Shown(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();

    private static string Members(INamedTypeSymbol type, List<string> listed)
    {
        if (type.TypeKind == TypeKind.Enum)
        {
            return "every value, `IntToEnum`";
        }

        var names = listed.Count > 0
            ? listed
            : type.GetMembers().Where(m => m.DeclaredAccessibility == Accessibility.Public && m.CanBeReferencedByName &&
                                           m is IMethodSymbol { MethodKind: MethodKind.Ordinary } or IPropertySymbol or IFieldSymbol or IEventSymbol)
                .Select(m => m.Name).Distinct().ToList();
        return string.Join(", ", names.Select(n => Member(type, n)));
    }

    // Methods show each overload's parameters, since every argument is required; "New" shows the constructors.
    private static string Member(INamedTypeSymbol type, string name)
    {
        var methods = name == "New"
            ? type.InstanceConstructors.Where(c => c.DeclaredAccessibility == Accessibility.Public).ToList()
            : type.GetMembers(name).OfType<IMethodSymbol>().Where(m => m.DeclaredAccessibility == Accessibility.Public && !m.IsGenericMethod).ToList();
        if (methods.Count == 0)
        {
            return "`" + name + "`";
        }

        return string.Join(", ", methods.OrderBy(m => m.Parameters.Length)
            .Select(m => "`" + name + "(" + string.Join(", ", m.Parameters.Select(p => p.Name)) + ")`").Distinct());
    }
}
