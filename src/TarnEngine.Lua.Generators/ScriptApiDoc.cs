/*
 * Builds a Markdown reference of what scripts can call, from the symbols of one compilation. Write
 * gathers the registered types, then makes a single pass over them that writes the entry table
 * directly while rows for out and ref calls and for left-out members pile up in two lists, since
 * those tables come later in the text. Callback constructors come last, read from the bridge
 * attribute. Members and calls are taken from WrapWriter and BridgeWriter, which the generators
 * use too, so the text follows the same rules as the generated wrappers.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace TarnEngine.Lua.Generators;

/// <summary>
/// Writes the script API reference of an assembly from its registry declarations: every class its
/// [LuaExternalClass] attributes name and every [LuaClass] type, with the members their wrappers bind; the members
/// with out or ref parameters and how a script calls them; the members left out with a reason; and the callback
/// constructors of its bridge.
/// </summary>
public static class ScriptApiDoc
{
    private const string ExternalAttribute = "TarnEngine.Lua.LuaExternalClassAttribute";
    private const string ClassAttribute = "TarnEngine.Lua.LuaClassAttribute";
    private const string BridgeAttribute = "TarnEngine.Lua.LuaCallbackBridgeAttribute";

    /// <summary>The reference text: <paramref name="header"/> as it stands, then the generated tables.</summary>
    public static string Write(Compilation compilation, string header)
    {
        // Only is the list of member names to bind, null for no limit; Engine is true when the
        // type comes from another assembly, and makes Collect treat optional arguments as
        // optional.
        var entries = new List<(INamedTypeSymbol Type, List<string>? Only, bool Engine)>();
        foreach (var a in compilation.Assembly.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() == ExternalAttribute && a.ConstructorArguments.Length > 0 &&
                a.ConstructorArguments[0].Value is INamedTypeSymbol type)
            {
                entries.Add((type, ExternalWrapGenerator.Listed(a), !SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, compilation.Assembly)));
            }
        }

        // Holds the types declared in this compilation, nested ones included; the search for the
        // bridge below uses the list again.
        var types = compilation.GetSymbolsWithName(_ => true, SymbolFilter.Type).OfType<INamedTypeSymbol>().ToList();
        // External entries keep the order of their attributes, while these are sorted by full name
        // with ordinal comparison, so the text depends neither on symbol order nor on culture.
        entries.AddRange(types.Where(t => t.GetAttributes().Any(x => x.AttributeClass?.ToDisplayString() == ClassAttribute))
            .OrderBy(t => WrapWriter.FullName(t), System.StringComparer.Ordinal)
            .Select(t => (t, (List<string>?)null, false)));

        // Trimming the header's end leaves exactly one blank line before the table, however many
        // line breaks the header ends with.
        var sb = new StringBuilder(header.TrimEnd()).Append("\n\n");
        sb.Append("| Entry | Kind | Members |\n|---|---|---|\n");
        var outs = new List<string>();
        var reasons = new List<string>();
        foreach (var (type, only, engine) in entries)
        {
            var full = WrapWriter.FullName(type);
            // Enumerations get a fixed row and skip the rest of the loop, so they add nothing to
            // the out or ignored tables.
            if (type.TypeKind == TypeKind.Enum)
            {
                sb.Append("| `").Append(full).Append("` | enumeration | every value, `IntToEnum` |\n");
                continue;
            }

            // The list for unbound members is thrown away: this method only describes what binds
            // and has nowhere to report diagnostics.
            var entry = WrapWriter.Collect(type, only, new List<Unbound>(), null, engine);
            sb.Append("| `").Append(full).Append("` | ").Append(entry.IsStaticLib ? "static library" : "class").Append(" | ")
                .Append(Members(entry)).Append(" |\n");
            foreach (var g in entry.Groups)
            {
                // A method can stand in a group several times, once per argument count, so
                // comparing symbols reduces it to one row.
                foreach (var m in g.Overloads.Select(o => o.M).Distinct<IMethodSymbol>(SymbolEqualityComparer.Default).Where(m => m.Parameters.Any(p => p.RefKind is RefKind.Out or RefKind.Ref)))
                {
                    outs.Add(OutCall(full, g.Script, m));
                }
            }

            // This goes over the declared members rather than the collected entry, because a
            // member left out of the wrapper is to be listed here with its reason.
            foreach (var m in type.GetMembers().Where(m => WrapWriter.IgnoreReason(m) is not null))
            {
                reasons.Add("| `" + full + "." + m.Name + "` | " + WrapWriter.IgnoreReason(m) + " |");
            }
        }

        sb.Append("\nMembers with out or ref parameters. Every parameter takes an argument: an out parameter a placeholder\n");
        sb.Append("(nil) that is not read, a ref parameter its value. The results are the member's own result, if any, then one\n");
        sb.Append("value per out or ref parameter in order:\n\n");
        sb.Append("| Member | Script call | Results |\n|---|---|---|\n");
        foreach (var o in outs)
        {
            sb.Append(o).Append('\n');
        }

        // The whole section is dropped when empty, unlike the out and ref table above, whose
        // heading is written even without rows.
        if (reasons.Count > 0)
        {
            sb.Append("\nScript members left out of the wrappers, each with its reason:\n\n| Member | Reason |\n|---|---|\n");
            foreach (var r in reasons)
            {
                sb.Append(r).Append('\n');
            }
        }

        // Only the first bridge found is documented; with none, the text ends before this section.
        var bridge = types.Select(t => t.GetAttributes().FirstOrDefault(x => x.AttributeClass?.ToDisplayString() == BridgeAttribute))
            .FirstOrDefault(x => x is not null);
        if (bridge is not null)
        {
            sb.Append("\nCallback constructors, in registration order (each takes a function, or a function and a self table;\n");
            sb.Append("the function gets the self table first, then the parameters; characters cross as their codes):\n\n");
            sb.Append("| Constructor | Parameters |\n|---|---|\n");
            foreach (var c in BridgeWriter.Callbacks(bridge))
            {
                // Relies on Callbacks yielding delegate types only, as DelegateInvokeMethod is
                // null for other types and the next lines would throw.
                var invoke = c.Type.DelegateInvokeMethod!;
                // The generic actions' parameter names say nothing: their types do.
                var ps = string.Join(", ", invoke.Parameters.Select(p => c.Type.IsGenericType ? Shown(p.Type) : Shown(p.Type) + " " + p.Name));
                var result = invoke.ReturnsVoid ? string.Empty : " → `" + Shown(invoke.ReturnType) + "`";
                // A constructor in the global module has an empty module name and is shown without
                // a leading dot.
                sb.Append("| `").Append(c.Module.Length == 0 ? c.Name : c.Module + "." + c.Name).Append("` | ")
                    .Append(ps.Length == 0 ? "none" : "`" + ps + "`").Append(result).Append(" |\n");
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Removes the nullable mark of the outermost reference type only, so string? shows as string
    /// but List&lt;string?&gt; keeps its inner mark.
    /// </summary>
    private static string Shown(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();

    // Functions with each way to call them (the engine's optional arguments give one per count), then the
    // variables, events and constants.
    private static string Members(WrapWriter.Entry entry)
    {
        var parts = new List<string>();
        foreach (var g in entry.Groups)
        {
            // Used is how many leading parameters a call passes: a method F(a, b) with overloads
            // at 1 and 2 gives F(a), F(a, b). Overloads that differ only in parameter types yield
            // the same text and merge into one.
            parts.AddRange(g.Overloads.OrderBy(o => o.Used)
                .Select(o => "`" + g.Script + "(" + string.Join(", ", o.M.Parameters.Take(o.Used).Select(p => p.Name)) + ")`").Distinct());
        }

        if (entry.Ctors.Count > 0)
        {
            parts.AddRange(entry.Ctors.OrderBy(c => c.Parameters.Length).Select(c => "`New(" + string.Join(", ", c.Parameters.Select(p => p.Name)) + ")`").Distinct());
        }

        foreach (var v in entry.Variables)
        {
            // The event test comes first, so an event is not also marked read-only; a writable
            // variable carries no mark.
            parts.Add("`" + v.ScriptName + "`" + (v.Event is not null ? " (event)" : v.CanWrite ? string.Empty : " (read-only)"));
        }

        parts.AddRange(entry.Constants.Select(c => "`" + c.Name + "` (constant)"));
        return parts.Count == 0 ? "none" : string.Join(", ", parts);
    }

    /// <summary>
    /// Builds one table row. An instance method Get(ref int a, out int b) that returns a value
    /// gives the call obj:Get(a, nil) and the results result, a, b.
    /// </summary>
    private static string OutCall(string full, string script, IMethodSymbol m)
    {
        var args = m.Parameters.Select(p => p.RefKind == RefKind.Out ? "nil" : p.Name);
        // Static members are called with a dot on the type's full name; instance members need the
        // colon, which passes the object as the hidden first argument.
        var call = m.IsStatic ? full + "." + script + "(" + string.Join(", ", args) + ")" : "obj:" + script + "(" + string.Join(", ", args) + ")";
        var results = (m.ReturnsVoid ? Enumerable.Empty<string>() : new[] { "result" })
            .Concat(m.Parameters.Where(p => p.RefKind is RefKind.Out or RefKind.Ref).Select(p => p.Name));
        return "| `" + full + "." + script + "` | `" + call + "` | " + string.Join(", ", results) + " |";
    }
}
