using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace TarnEngine.Lua.Generators;

/// <summary>Writes the callback bridge of a class marked [LuaCallbackBridge]: one block per declared callback type.</summary>
[Generator(LanguageNames.CSharp)]
public sealed class CallbackBridgeGenerator : IIncrementalGenerator
{
    private const string BridgeAttribute = "TarnEngine.Lua.LuaCallbackBridgeAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var bridges = context.SyntaxProvider.ForAttributeWithMetadataName(
            BridgeAttribute,
            static (_, _) => true,
            static (ctx, _) => BridgeWriter.Write((INamedTypeSymbol)ctx.TargetSymbol, ctx.Attributes[0]));
        context.RegisterSourceOutput(bridges, static (spc, unit) =>
        {
            if (unit is not null)
            {
                spc.AddSource(unit.Value.HintName, SourceText.From(unit.Value.Source, Encoding.UTF8));
            }
        });
    }
}
