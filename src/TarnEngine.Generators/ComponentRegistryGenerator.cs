using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace TarnEngine.Generators;

/// <summary>
/// Writes the component-type registry of one assembly: for every concrete component class, a
/// constructor (through AddComponent), one setter per member marked [SerializeField] and a copier for
/// clones. Templates then load without reflection per field.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentRegistryGenerator : IIncrementalGenerator
{
    private const string ComponentName = "TarnEngine.Component";
    private const string TransformName = "TarnEngine.Transform";
    private const string ObjectName = "TarnEngine.Object";
    private const string AttributeName = "TarnEngine.SerializeFieldAttribute";
    private const string EventAttributeName = "TarnEngine.AnimationEventCallableAttribute";

    private static readonly DiagnosticDescriptor Inaccessible = new(
        "TARNGEN001", "Serialised member is not accessible",
        "'{0}.{1}' is marked [SerializeField] but the generated registry cannot set it: make it public or internal with an accessible setter",
        "TarnEngine", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor Unsupported = new(
        "TARNGEN002", "Serialised member type is not supported",
        "'{0}.{1}' is marked [SerializeField] but its type '{2}' cannot be read from a template",
        "TarnEngine", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor BadEventMethod = new(
        "TARNGEN003", "Event-callable method cannot be called",
        "'{0}.{1}' is marked [AnimationEventCallable] but {2}",
        "TarnEngine", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly Dictionary<SpecialType, string> Primitives = new()
    {
        [SpecialType.System_Boolean] = "ReadBool",
        [SpecialType.System_Byte] = "ReadByte",
        [SpecialType.System_Int16] = "ReadShort",
        [SpecialType.System_Int32] = "ReadInt",
        [SpecialType.System_UInt32] = "ReadUInt",
        [SpecialType.System_Int64] = "ReadLong",
        [SpecialType.System_Single] = "ReadFloat",
        [SpecialType.System_Double] = "ReadDouble",
        [SpecialType.System_String] = "ReadString",
    };

    private static readonly Dictionary<string, string> EngineValues = new()
    {
        ["TarnEngine.Vector2"] = "ReadVector2",
        ["TarnEngine.Vector3"] = "ReadVector3",
        ["TarnEngine.Vector4"] = "ReadVector4",
        ["TarnEngine.Quaternion"] = "ReadQuaternion",
        ["TarnEngine.Color"] = "ReadColor",
        ["TarnEngine.Color32"] = "ReadColor32",
        ["TarnEngine.Rect"] = "ReadRect",
        ["TarnEngine.Bounds"] = "ReadBounds",
    };

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var found = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax c && c.BaseList is not null,
                static (ctx, ct) => Analyse((INamedTypeSymbol?)ctx.SemanticModel.GetDeclaredSymbol(ctx.Node, ct)))
            .Where(static r => r is not null)
            .Select(static (r, _) => r!);

        var all = found.Collect().Combine(context.CompilationProvider.Select(static (c, _) => c.AssemblyName ?? "Assembly"));
        context.RegisterSourceOutput(all, static (spc, input) => Emit(spc, input.Left, input.Right));
    }

    private static Result? Analyse(INamedTypeSymbol? type)
    {
        if (type is null || type.IsAbstract || type.IsGenericType || type.IsStatic || !DerivesFrom(type, ComponentName)
            || DerivesFrom(type, TransformName) || !IsAccessible(type))
            return null;

        var members = new List<MemberModel>();
        var diagnostics = new List<Diagnostic>();
        var seen = new HashSet<string>();
        for (var t = type; t is not null && t.ToDisplayString() != ComponentName; t = t.BaseType)
        {
            foreach (var m in t.GetMembers())
            {
                if (m.IsStatic || !m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == AttributeName) || !seen.Add(m.Name))
                    continue;
                var sameAssembly = SymbolEqualityComparer.Default.Equals(m.ContainingAssembly, type.ContainingAssembly);
                ITypeSymbol memberType;
                bool writable;
                switch (m)
                {
                    case IFieldSymbol f:
                        memberType = f.Type;
                        writable = !f.IsReadOnly && !f.IsConst && Visible(f.DeclaredAccessibility, sameAssembly);
                        break;
                    case IPropertySymbol p:
                        memberType = p.Type;
                        writable = p.SetMethod is { IsInitOnly: false } set && Visible(set.DeclaredAccessibility, sameAssembly)
                            && p.GetMethod is { } get && Visible(get.DeclaredAccessibility, sameAssembly);
                        break;
                    default:
                        continue;
                }
                var location = m.Locations.FirstOrDefault();
                if (!writable)
                {
                    diagnostics.Add(Diagnostic.Create(Inaccessible, location, type.Name, m.Name));
                    continue;
                }
                var model = Member(m.Name, memberType);
                if (model is null)
                {
                    diagnostics.Add(Diagnostic.Create(Unsupported, location, type.Name, m.Name, memberType.ToDisplayString()));
                    continue;
                }
                members.Add(model);
            }
        }
        var events = EventMethods(type, diagnostics);
        var fullName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat.WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.None))
            .Replace("global::", "");
        var expression = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        return new Result(new ComponentModel(fullName, expression, members, events), diagnostics.ToImmutableArray());
    }

    /// <summary>One table entry per marked method of the type and its bases; an override counts once.</summary>
    private static List<string> EventMethods(INamedTypeSymbol type, List<Diagnostic> diagnostics)
    {
        var entries = new List<string>();
        var seen = new HashSet<string>();
        var typeExpression = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        for (var t = type; t is not null && t.ToDisplayString() != ComponentName; t = t.BaseType)
        {
            foreach (var m in t.GetMembers().OfType<IMethodSymbol>())
            {
                if (m.MethodKind != MethodKind.Ordinary || !m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == EventAttributeName))
                    continue;
                var signature = m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.Type.ToDisplayString())) + ")";
                if (!seen.Add(signature))
                    continue;
                var location = m.Locations.FirstOrDefault();
                var sameAssembly = SymbolEqualityComparer.Default.Equals(m.ContainingAssembly, type.ContainingAssembly);
                if (m.IsStatic || m.IsGenericMethod || !Visible(m.DeclaredAccessibility, sameAssembly))
                {
                    diagnostics.Add(Diagnostic.Create(BadEventMethod, location, type.Name, m.Name, "generated code cannot call it: make it a public or internal instance method"));
                    continue;
                }
                string argument, parameterType = "null", call;
                if (m.Parameters.Length == 0)
                {
                    argument = "None";
                    call = "";
                }
                else if (m.Parameters.Length == 1)
                {
                    var p = m.Parameters[0].Type;
                    switch (p.SpecialType)
                    {
                        case SpecialType.System_String:
                            argument = "String";
                            call = "e.stringParameter";
                            break;
                        case SpecialType.System_Int32:
                            argument = "Int";
                            call = "e.intParameter";
                            break;
                        case SpecialType.System_Single:
                            argument = "Float";
                            call = "e.floatParameter";
                            break;
                        default:
                            if (p.ToDisplayString() == "TarnEngine.AnimationEvent")
                            {
                                argument = "Event";
                                call = "e";
                            }
                            else if (IsObject(p))
                            {
                                argument = "Object";
                                parameterType = $"typeof({Global(p)})";
                                call = $"e.objectReferenceParameter as {Global(p)}";
                            }
                            else
                            {
                                diagnostics.Add(Diagnostic.Create(BadEventMethod, location, type.Name, m.Name, $"its parameter type '{p.ToDisplayString()}' is not a string, int, float, engine object or AnimationEvent"));
                                continue;
                            }
                            break;
                    }
                }
                else
                {
                    diagnostics.Add(Diagnostic.Create(BadEventMethod, location, type.Name, m.Name, "it takes more than one parameter"));
                    continue;
                }
                entries.Add($"new(\"{m.Name}\", global::TarnEngine.AnimationEventArgument.{argument}, {parameterType}, static (c, e) => (({typeExpression})c).{m.Name}({call}))");
            }
        }
        return entries;
    }

    private static MemberModel? Member(string name, ITypeSymbol type)
    {
        var value = ValueReader(type);
        if (value is not null)
            return new MemberModel(name, $"t.{name} = r.{value}(v);", $"d.{name} = s.{name};");
        if (type.ToDisplayString().TrimEnd('?') == "TarnEngine.AnimationCurve")
            return new MemberModel(name, $"t.{name} = r.ReadCurve(v);", $"d.{name} = global::TarnEngine.AnimationCurve.Copy(s.{name});");
        if (IsObject(type))
            return new MemberModel(name, $"r.ReadObject<{Global(type)}>(v, o => t.{name} = o);", $"d.{name} = m.Remap(s.{name});");

        ITypeSymbol? element = null;
        var isArray = false;
        if (type is IArrayTypeSymbol { Rank: 1 } array)
        {
            element = array.ElementType;
            isArray = true;
        }
        else if (type is INamedTypeSymbol { IsGenericType: true } named
                 && named.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>")
        {
            element = named.TypeArguments[0];
        }
        if (element is null)
            return null;

        var e = Global(element);
        var elementReader = ValueReader(element);
        if (elementReader is not null)
        {
            return isArray
                ? new MemberModel(name, $"t.{name} = r.ReadList<{e}>(v, static (rr, ev) => rr.{elementReader}(ev)).ToArray();", $"d.{name} = ({e}[])s.{name}?.Clone();")
                : new MemberModel(name, $"t.{name} = r.ReadList<{e}>(v, static (rr, ev) => rr.{elementReader}(ev));", $"d.{name} = s.{name} is null ? null : new global::System.Collections.Generic.List<{e}>(s.{name});");
        }
        if (IsObject(element))
        {
            return isArray
                ? new MemberModel(name, $"r.ReadObjectList<{e}>(v, l => t.{name} = l.ToArray());", $"d.{name} = s.{name} is null ? null : global::System.Array.ConvertAll(s.{name}, x => m.Remap(x));")
                : new MemberModel(name, $"r.ReadObjectList<{e}>(v, l => t.{name} = l);", $"d.{name} = s.{name}?.ConvertAll(x => m.Remap(x));");
        }
        return null;
    }

    private static string? ValueReader(ITypeSymbol type)
    {
        if (Primitives.TryGetValue(type.SpecialType, out var p))
            return p;
        if (type.TypeKind == TypeKind.Enum)
            return $"ReadEnum<{Global(type)}>";
        return EngineValues.TryGetValue(type.ToDisplayString(), out var e) ? e : null;
    }

    private static bool IsObject(ITypeSymbol type) => type is INamedTypeSymbol n && DerivesFrom(n, ObjectName);

    private static string Global(ITypeSymbol type) =>
        type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    private static bool DerivesFrom(INamedTypeSymbol type, string baseName)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.ToDisplayString() == baseName)
                return true;
        }
        return false;
    }

    private static bool IsAccessible(INamedTypeSymbol type)
    {
        for (INamedTypeSymbol? t = type; t is not null; t = t.ContainingType)
        {
            if (t.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal))
                return false;
        }
        return true;
    }

    private static bool Visible(Accessibility a, bool sameAssembly) =>
        a == Accessibility.Public || (sameAssembly && a is Accessibility.Internal or Accessibility.ProtectedOrInternal);

    private static void Emit(SourceProductionContext spc, ImmutableArray<Result> results, string assemblyName)
    {
        var types = new SortedDictionary<string, ComponentModel>(System.StringComparer.Ordinal);
        var reported = new HashSet<string>();
        foreach (var r in results)
        {
            foreach (var d in r.Diagnostics)
            {
                if (reported.Add(d.GetMessage()))
                    spc.ReportDiagnostic(d);
            }
            types[r.Model.FullName] = r.Model;
        }

        var suffix = new string(assemblyName.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable");
        sb.AppendLine("namespace TarnEngine.Generated;");
        sb.AppendLine();
        sb.AppendLine($"internal static class ComponentTypeRegistration_{suffix}");
        sb.AppendLine("{");
        sb.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("    internal static void Register()");
        sb.AppendLine("    {");
        foreach (var t in types.Values)
        {
            sb.AppendLine($"        global::TarnEngine.ComponentTypes.Register(new global::TarnEngine.ComponentTypeInfo(");
            sb.AppendLine($"            typeof({t.TypeExpression}), \"{t.FullName}\",");
            sb.AppendLine($"            static o => o.AddComponent<{t.TypeExpression}>(),");
            sb.AppendLine("            new global::TarnEngine.ComponentFieldInfo[]");
            sb.AppendLine("            {");
            foreach (var m in t.Members)
                sb.AppendLine($"                new(\"{m.Name}\", static (c, v, r) => {{ var t = ({t.TypeExpression})c; {m.Read} }}),");
            sb.AppendLine("            },");
            sb.Append($"            static (sc, dc, m) => {{ var s = ({t.TypeExpression})sc; var d = ({t.TypeExpression})dc;");
            foreach (var m in t.Members)
                sb.Append(' ').Append(m.Copy);
            sb.AppendLine(" }));");
            if (t.EventMethods.Count > 0)
            {
                sb.AppendLine($"        global::TarnEngine.AnimationEventTable.Register(typeof({t.TypeExpression}), new global::TarnEngine.AnimationEventMethod[]");
                sb.AppendLine("        {");
                foreach (var e in t.EventMethods)
                    sb.AppendLine($"            {e},");
                sb.AppendLine("        });");
            }
        }
        sb.AppendLine("    }");
        sb.AppendLine("}");
        spc.AddSource("ComponentTypeRegistration.g.cs", sb.ToString());
    }

    private sealed class Result : System.IEquatable<Result>
    {
        public Result(ComponentModel model, ImmutableArray<Diagnostic> diagnostics)
        {
            Model = model;
            Diagnostics = diagnostics;
        }

        public ComponentModel Model { get; }
        public ImmutableArray<Diagnostic> Diagnostics { get; }

        public bool Equals(Result? other) => other is not null && Model.Equals(other.Model) && Diagnostics.SequenceEqual(other.Diagnostics);
        public override bool Equals(object? obj) => Equals(obj as Result);
        public override int GetHashCode() => Model.GetHashCode();
    }
}
