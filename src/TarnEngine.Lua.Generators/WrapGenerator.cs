using Microsoft.CodeAnalysis;

namespace TarnEngine.Lua.Generators;

/// <summary>Writes one <c>Full_NameWrap</c> class per [LuaClass] type: its Register and one C function per member.</summary>
[Generator(LanguageNames.CSharp)]
public sealed class WrapGenerator : IIncrementalGenerator
{
    private const string ClassAttribute = "TarnEngine.Lua.LuaClassAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var types = context.SyntaxProvider.ForAttributeWithMetadataName(
            ClassAttribute,
            static (_, _) => true,
            static (ctx, _) => WrapWriter.Write((INamedTypeSymbol)ctx.TargetSymbol))
            .WithTrackingName("Wrappers");
        context.RegisterSourceOutput(types, static (spc, result) => UnboundMember.Report(spc, result));
    }
}
