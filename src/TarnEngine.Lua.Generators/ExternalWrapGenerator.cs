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

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var units = context.CompilationProvider.Select(static (compilation, _) => Collect(compilation));
        context.RegisterSourceOutput(units, static (spc, list) =>
        {
            foreach (var unit in list)
            {
                spc.AddSource(unit.HintName, SourceText.From(unit.Source, Encoding.UTF8));
            }
        });
    }

    private static ImmutableArray<GeneratedUnit> Collect(Compilation compilation)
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
            }

            if (WrapWriter.Write(type, members) is { } unit)
            {
                result.Add(unit);
            }
        }

        return result.ToImmutable();
    }
}
