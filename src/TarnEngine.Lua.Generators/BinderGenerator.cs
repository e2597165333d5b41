using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace TarnEngine.Lua.Generators;

/// <summary>
/// Writes <c>BindModules</c> of the class marked [LuaBinder]: every wrapper and callback constructor of the
/// assembly in the module tree, so that no registration is left to a hand-kept list.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BinderGenerator : IIncrementalGenerator
{
    private const string BinderAttribute = "TarnEngine.Lua.LuaBinderAttribute";
    private const string ClassAttribute = "TarnEngine.Lua.LuaClassAttribute";
    private const string ExternalAttribute = "TarnEngine.Lua.LuaExternalClassAttribute";
    private const string BridgeAttribute = "TarnEngine.Lua.LuaCallbackBridgeAttribute";

    private static readonly DiagnosticDescriptor UnlistedModule = new(
        "TARNLUA004",
        "Module not in the binder's order",
        "{0} is registered in the module '{1}', which the [LuaBinder] module list does not name",
        "TarnEngine.Lua",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var classes = context.SyntaxProvider.ForAttributeWithMetadataName(ClassAttribute, static (_, _) => true,
                static (ctx, _) => OfClass((INamedTypeSymbol)ctx.TargetSymbol))
            .Where(static e => e is not null).Select(static (e, _) => e!.Value).Collect();
        var externals = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is AttributeSyntax a && a.Parent is AttributeListSyntax { Target.Identifier.RawKind: (int)SyntaxKind.AssemblyKeyword } &&
                                    a.Name.ToString().Contains("LuaExternalClass"),
                static (ctx, _) => OfExternal(ctx))
            .Where(static e => e is not null).Select(static (e, _) => e!.Value).Collect();
        var bridges = context.SyntaxProvider.ForAttributeWithMetadataName(BridgeAttribute, static (_, _) => true,
                static (ctx, _) => (Bridge: "global::" + ctx.TargetSymbol.ToDisplayString(),
                    Modules: new ValueList<string>(BridgeWriter.Callbacks(ctx.Attributes[0]).Select(c => c.Module).Distinct())))
            .Collect();
        var binders = context.SyntaxProvider.ForAttributeWithMetadataName(BinderAttribute, static (_, _) => true,
                static (ctx, _) => (Namespace: ctx.TargetSymbol.ContainingNamespace.IsGlobalNamespace ? string.Empty : ctx.TargetSymbol.ContainingNamespace.ToDisplayString(),
                    Name: ctx.TargetSymbol.Name,
                    Modules: new ValueList<string>(ctx.Attributes[0].ConstructorArguments.FirstOrDefault().Values.Select(v => v.Value as string ?? string.Empty)),
                    File: ctx.TargetNode.SyntaxTree.FilePath, Span: ctx.TargetNode.Span, Lines: ctx.TargetNode.GetLocation().GetLineSpan().Span))
            .Collect();
        var all = binders.Combine(classes).Combine(externals).Combine(bridges).WithTrackingName("Binder");
        context.RegisterSourceOutput(all, static (spc, input) =>
        {
            var (((binder, cls), ext), bridge) = input;
            if (binder.Length == 1)
            {
                Emit(spc, binder[0], cls.Concat(ext).ToList(), bridge.FirstOrDefault());
            }
        });
    }

    private static BinderEntry? OfClass(INamedTypeSymbol type)
    {
        var a = type.GetAttributes().First(x => x.AttributeClass?.ToDisplayString() == ClassAttribute);
        if (type.IsGenericType)
        {
            return null;
        }

        var script = WrapWriter.EntryName(type) ?? type.Name;
        return new BinderEntry(ModuleOf(type, a), script, WrapWriter.FullName(type), WrapWriter.WrapName(type), "1" + WrapWriter.FullName(type));
    }

    private static BinderEntry? OfExternal(GeneratorSyntaxContext ctx)
    {
        var node = (AttributeSyntax)ctx.Node;
        var a = ctx.SemanticModel.Compilation.Assembly.GetAttributes()
            .FirstOrDefault(x => x.ApplicationSyntaxReference?.SyntaxTree == node.SyntaxTree && x.ApplicationSyntaxReference.Span == node.Span);
        if (a?.AttributeClass?.ToDisplayString() != ExternalAttribute || a.ConstructorArguments.Length == 0 ||
            a.ConstructorArguments[0].Value is not INamedTypeSymbol type)
        {
            return null;
        }

        var name = ExternalWrapGenerator.Named(a, "Name");
        if (type.IsGenericType && name is null)
        {
            return null;
        }

        // Attributes register in the order they are written.
        var key = "0" + node.SyntaxTree.FilePath + ":" + node.SpanStart.ToString("D9", System.Globalization.CultureInfo.InvariantCulture);
        return new BinderEntry(ModuleOf(type, a), name ?? type.Name, WrapWriter.FullName(type), WrapWriter.WrapName(type, name), key);
    }

    private static string ModuleOf(INamedTypeSymbol type, AttributeData a)
    {
        var module = a.NamedArguments.Where(n => n.Key == "Module").Select(n => n.Value.Value as string).FirstOrDefault();
        if (module is not null || a.NamedArguments.Any(n => n.Key == "Module"))
        {
            return module ?? string.Empty;
        }

        var path = type.ContainingNamespace is null || type.ContainingNamespace.IsGlobalNamespace ? string.Empty : type.ContainingNamespace.ToDisplayString();
        for (var c = type.ContainingType; c is not null; c = c.ContainingType)
        {
            path = path.Length == 0 ? c.Name : path + "." + c.Name;
        }

        return path;
    }

    private sealed class Node
    {
        public string Path = string.Empty;
        public List<BinderEntry> Entries = new();
        public List<string> Constructors = new();
        public List<Node> Children = new();
    }

    private static void Emit(SourceProductionContext spc,
        (string Namespace, string Name, ValueList<string> Modules, string File, TextSpan Span, LinePositionSpan Lines) binder,
        List<BinderEntry> entries, (string Bridge, ValueList<string> Modules) bridge)
    {
        var at = Location.Create(binder.File, binder.Span, binder.Lines);
        var root = new Node();
        var nodes = new Dictionary<string, Node>(System.StringComparer.Ordinal) { [string.Empty] = root };
        foreach (var path in binder.Modules)
        {
            Ensure(nodes, path);
        }

        foreach (var e in entries.OrderBy(e => e.OrderKey, System.StringComparer.Ordinal))
        {
            if (nodes.TryGetValue(e.Module, out var node))
            {
                node.Entries.Add(e);
            }
            else
            {
                spc.ReportDiagnostic(Diagnostic.Create(UnlistedModule, at, e.CSharpName, e.Module));
            }
        }

        // A callback constructor sits in the module named after its owner: where the owner is registered, if it is.
        foreach (var module in bridge.Modules)
        {
            var owner = entries.FirstOrDefault(e => e.CSharpName == module);
            var path = owner.WrapName is null ? module : owner.Module.Length == 0 ? owner.ScriptName : owner.Module + "." + owner.ScriptName;
            if (nodes.TryGetValue(path, out var node))
            {
                node.Constructors.Add(module);
            }
            else
            {
                spc.ReportDiagnostic(Diagnostic.Create(UnlistedModule, at, "the callback constructors of " + (module.Length == 0 ? "the global module" : module), path));
            }
        }

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable enable");
        sb.AppendLine("#pragma warning disable");
        sb.AppendLine();
        if (binder.Namespace.Length > 0)
        {
            sb.Append("namespace ").Append(binder.Namespace).AppendLine(";");
            sb.AppendLine();
        }

        sb.Append("public static partial class ").AppendLine(binder.Name);
        sb.AppendLine("{");
        sb.AppendLine("    /// <summary>Registers every entry and callback constructor, module by module.</summary>");
        sb.AppendLine("    private static void BindModules(global::TarnEngine.Lua.LuaStateRef L)");
        sb.AppendLine("    {");
        Write(sb, root, null, bridge.Bridge, "        ");
        sb.AppendLine("    }");
        sb.AppendLine("}");
        spc.AddSource(binder.Name + ".Modules.g.cs", SourceText.From(sb.ToString(), Encoding.UTF8));
    }

    private static Node Ensure(Dictionary<string, Node> nodes, string path)
    {
        if (nodes.TryGetValue(path, out var node))
        {
            return node;
        }

        var dot = path.LastIndexOf('.');
        var parent = Ensure(nodes, dot < 0 ? string.Empty : path.Substring(0, dot));
        node = new Node { Path = path };
        parent.Children.Add(node);
        nodes[path] = node;
        return node;
    }

    private static void Write(StringBuilder sb, Node node, string? name, string? bridge, string indent)
    {
        sb.Append(indent).Append("L.BeginModule(").Append(name is null ? "null" : "\"" + name + "\"").AppendLine(");");
        foreach (var e in node.Entries)
        {
            sb.Append(indent).Append("global::").Append(e.WrapName).AppendLine(".Register(L);");
        }

        foreach (var c in node.Constructors)
        {
            sb.Append(indent).Append(bridge).Append(".RegisterConstructors(L, \"").Append(c).AppendLine("\");");
        }

        foreach (var child in node.Children)
        {
            var dot = child.Path.LastIndexOf('.');
            Write(sb, child, child.Path.Substring(dot + 1), bridge, indent);
        }

        sb.Append(indent).AppendLine("L.EndModule();");
    }
}
