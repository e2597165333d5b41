/*
 * Generates the source of callback bridges and reports listed types that are not delegates as
 * errors. The pipeline's transform does the symbol work through BridgeWriter, so the output step
 * only has strings and a location to turn into diagnostics and a source file.
 */
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace TarnEngine.Lua.Generators;

/// <summary>Writes the callback bridge of a class marked [LuaCallbackBridge]: one block per declared callback type.</summary>
[Generator(LanguageNames.CSharp)]
public sealed class CallbackBridgeGenerator : IIncrementalGenerator
{
    private const string BridgeAttribute = "TarnEngine.Lua.LuaCallbackBridgeAttribute";

    // A listed type that is no delegate would otherwise drop out of the bridge without a word.
    private static readonly DiagnosticDescriptor NotACallback = new(
        "TARNLUA002",
        "Listed type is not a callback type",
        "{0} is not a delegate type and cannot be bridged",
        "TarnEngine.Lua",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The failing names travel as one newline-joined string because a tuple compares strings
        // by content, which lets an unchanged result stay cached; a list would compare by
        // reference.
        var bridges = context.SyntaxProvider.ForAttributeWithMetadataName(
            BridgeAttribute,
            static (_, _) => true,
            static (ctx, _) => (Unit: BridgeWriter.Write((INamedTypeSymbol)ctx.TargetSymbol, ctx.Attributes[0]),
                NotCallbacks: string.Join("\n", BridgeWriter.NotCallbacks(ctx.Attributes[0])),
                Location: ctx.Attributes[0].ApplicationSyntaxReference?.GetSyntax().GetLocation()));
        context.RegisterSourceOutput(bridges, static (spc, bridge) =>
        {
            // With no failing names the joined string is empty, and splitting it would still give
            // one empty entry, hence a false error, if empty entries were kept.
            foreach (var name in bridge.NotCallbacks.Split(new[] { '\n' }, System.StringSplitOptions.RemoveEmptyEntries))
            {
                spc.ReportDiagnostic(Diagnostic.Create(NotACallback, bridge.Location, name));
            }

            if (bridge.Unit is { } unit)
            {
                spc.AddSource(unit.HintName, SourceText.From(unit.Source, Encoding.UTF8));
            }
        });
    }
}
