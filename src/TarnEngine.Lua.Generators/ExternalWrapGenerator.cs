using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace TarnEngine.Lua.Generators;

/// <summary>
/// Writes wrappers for types of other assemblies that an assembly-level [LuaExternalClass] names,
/// limited to the listed members: the engine's classes cannot carry [LuaClass] themselves.
/// Each attribute is its own pipeline item, so an edit elsewhere leaves the written wrappers cached.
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
        var wraps = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is AttributeSyntax a && a.Parent is AttributeListSyntax { Target.Identifier.RawKind: (int)SyntaxKind.AssemblyKeyword } &&
                                    a.Name.ToString().Contains("LuaExternalClass"),
                static (ctx, _) => Write(ctx))
            .Where(static w => w is not null)
            .Select(static (w, _) => w!.Value)
            .WithTrackingName("ExternalWrappers");
        context.RegisterSourceOutput(wraps, static (spc, w) =>
        {
            foreach (var name in w.Unknown)
            {
                spc.ReportDiagnostic(Diagnostic.Create(UnknownMember, w.At.Location, w.Type, name));
            }

            UnboundMember.Report(spc, w.Result);
        });
    }

    private static External? Write(GeneratorSyntaxContext ctx)
    {
        var node = (AttributeSyntax)ctx.Node;
        var a = ctx.SemanticModel.Compilation.Assembly.GetAttributes()
            .FirstOrDefault(x => x.ApplicationSyntaxReference?.SyntaxTree == node.SyntaxTree && x.ApplicationSyntaxReference.Span == node.Span);
        if (a?.AttributeClass?.ToDisplayString() != ExternalAttribute || a.ConstructorArguments.Length == 0 ||
            a.ConstructorArguments[0].Value is not INamedTypeSymbol type)
        {
            return null;
        }

        var location = node.GetLocation();
        var at = Unbound.Of(type, type, string.Empty, location);
        var members = Listed(a);
        var unknown = members?.Where(n => n != "New" && type.GetMembers(n).IsEmpty).ToList() ?? new List<string>();
        // The engine's (another assembly's) members keep their optional arguments optional; the client's keep the exact count.
        var engine = !SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, ctx.SemanticModel.Compilation.Assembly);
        return new External(WrapWriter.FullName(type), new ValueList<string>(unknown), at, WrapWriter.Write(type, members, location, engine, Named(a, "Name")));
    }

    /// <summary>A named string argument of an attribute, or null.</summary>
    public static string? Named(AttributeData a, string name) =>
        a.NamedArguments.Where(n => n.Key == name).Select(n => n.Value.Value as string).FirstOrDefault();

    /// <summary>The member names an attribute lists; null when it lists none (every public member).</summary>
    public static List<string>? Listed(AttributeData a) =>
        a.ConstructorArguments.Length > 1 && a.ConstructorArguments[1].Kind == TypedConstantKind.Array && a.ConstructorArguments[1].Values.Length > 0
            ? a.ConstructorArguments[1].Values.Select(v => v.Value as string).Where(v => v is not null).Select(v => v!).ToList()
            : null;

    private readonly record struct External(string Type, ValueList<string> Unknown, Unbound At, WrapResult Result);
}
