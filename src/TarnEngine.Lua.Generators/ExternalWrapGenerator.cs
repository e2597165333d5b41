using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace TarnEngine.Lua.Generators;

/// <summary>
/// Writes wrappers for types of other assemblies that an assembly-level [LuaExternalClass] names,
/// limited to the listed members: the engine's classes cannot carry [LuaClass] themselves.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ExternalWrapGenerator : IIncrementalGenerator
{
    private const string ExternalAttribute = "TarnEngine.Lua.LuaExternalClassAttribute";

    // A listed name the type does not declare would otherwise drop out of the wrapper without a word.
    private static readonly DiagnosticDescriptor UnknownMember = new(
        "TARNLUA001",
        "Listed member not declared",
        "{0} declares no member named '{1}' (inherited members are registered with their own class)",
        "TarnEngine.Lua",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        context.RegisterSourceOutput(context.CompilationProvider, static (spc, compilation) =>
        {
            foreach (var unit in Collect(compilation, spc.ReportDiagnostic))
            {
                spc.AddSource(unit.HintName, SourceText.From(unit.Source, Encoding.UTF8));
            }
        });
    }

    private static ImmutableArray<GeneratedUnit> Collect(Compilation compilation, System.Action<Diagnostic> report)
    {
        var result = ImmutableArray.CreateBuilder<GeneratedUnit>();
        foreach (var a in compilation.Assembly.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != ExternalAttribute || a.ConstructorArguments.Length == 0 ||
                a.ConstructorArguments[0].Value is not INamedTypeSymbol type)
            {
                continue;
            }

            List<string>? members = null;
            if (a.ConstructorArguments.Length > 1 && a.ConstructorArguments[1].Kind == TypedConstantKind.Array &&
                a.ConstructorArguments[1].Values.Length > 0)
            {
                members = a.ConstructorArguments[1].Values.Select(v => v.Value as string).Where(v => v is not null).Select(v => v!).ToList();
                foreach (var name in members.Where(n => n != "New" && type.GetMembers(n).IsEmpty))
                {
                    report(Diagnostic.Create(UnknownMember, a.ApplicationSyntaxReference?.GetSyntax().GetLocation(), type.ToDisplayString(), name));
                }
            }

            if (WrapWriter.Write(type, members) is { } unit)
            {
                result.Add(unit);
            }
        }

        return result.ToImmutable();
    }
}
