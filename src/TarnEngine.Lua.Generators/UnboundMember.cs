/*
 * Turns a wrapper result into compiler output, as the last step of the generator's pipeline.
 * Report first raises one build error per unbound member, then adds the wrapper source if there is
 * one. The two steps are independent, so a type with errors can still get its wrapper.
 */
using Microsoft.CodeAnalysis;

namespace TarnEngine.Lua.Generators;

/// <summary>The build error for a public member of a script-visible class that the generator cannot bind.</summary>
internal static class UnboundMember
{
    /// <summary>
    /// The placeholders take the type, the member and the reason, in the order Report passes them;
    /// changing one side means changing the other.
    /// </summary>
    public static readonly DiagnosticDescriptor Descriptor = new(
        "TARNLUA003",
        "Script member cannot be bound",
        "{0}.{1} cannot be bound: {2}; leave it out with [LuaIgnore(\"reason\")], or name it in [LuaClass(Unlisted = ...)] when it is no script member",
        "TarnEngine.Lua",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public static void Report(SourceProductionContext spc, WrapResult result)
    {
        foreach (var u in result.Unbound)
        {
            spc.ReportDiagnostic(Diagnostic.Create(Descriptor, u.Location, u.Type, u.Member, u.Why));
        }

        // Unit is null for a type that gets no wrapper; its errors have already been reported by
        // then.
        if (result.Unit is { } unit)
        {
            spc.AddSource(unit.HintName, Microsoft.CodeAnalysis.Text.SourceText.From(unit.Source, System.Text.Encoding.UTF8));
        }
    }
}
