/*
 * Runs the wrapper and binder generators in memory on small C# sources, then checks their
 * diagnostics, generated text and incremental caching. Compile turns source strings into a library
 * compilation, and Run passes one through a generator and separates the generator's diagnostics
 * from the compiler's errors. Tests that need the generated trees or the cache state use the
 * Roslyn driver directly. The binder tests share one source, Tree, and append different module
 * lists to it.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using TarnEngine.Lua.Generators;

namespace TarnEngine.Lua.Tests;

/// <summary>The wrapper generators on small compilations: what fails the build, and what an edit leaves cached.</summary>
public sealed class GeneratorTests
{
    /// <summary>
    /// Each source is named by its position, so the first is Probe0.cs and the second Probe1.cs.
    /// The tests compare diagnostic paths with these names, so the order of the arguments matters.
    /// </summary>
    private static CSharpCompilation Compile(params string[] sources) =>
        CSharpCompilation.Create("Probe", sources.Select((s, i) => CSharpSyntaxTree.ParseText(s, new CSharpParseOptions(LanguageVersion.Latest), $"Probe{i}.cs")), References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));

    /// <summary>
    /// The runtime gives the paths of its platform assemblies as one separated string, so the
    /// probes compile against the framework the tests run on. The assemblies holding LuaStateRef
    /// and Vector3 are added for the attributes and types the sources and wrappers name.
    /// </summary>
    private static IEnumerable<MetadataReference> References() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(LuaStateRef).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Vector3).Assembly.Location));

    private static (IReadOnlyList<Diagnostic> Generator, IReadOnlyList<Diagnostic> Compiler) Run(IIncrementalGenerator generator, params string[] sources)
    {
        // The output compilation holds the probe sources plus the generated trees, so its errors
        // cover wrappers that do not compile. Only errors are kept from the compiler, while the
        // generator's diagnostics are returned at any severity.
        CSharpGeneratorDriver.Create(generator).RunGeneratorsAndUpdateCompilation(Compile(sources), out var output, out var diagnostics);
        return (diagnostics, output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList());
    }

    /// <summary>
    /// Each case puts one unbindable member into a class that is otherwise bindable, so exactly one
    /// diagnostic must come back. A constructor is reported under the name New and an indexer as
    /// this[].
    /// </summary>
    [Theory]
    [InlineData("public void Fill(System.Span<int> buffer) { }", "Probe.Box.Fill", "parameter 'buffer' of type System.Span<int>")]
    [InlineData("public (int, int) Pair() => (1, 2);", "Probe.Box.Pair", "result of type (int, int)")]
    [InlineData("public T Make<T>() where T : new() => new T();", "Probe.Box.Make", "generic methods")]
    [InlineData("public int this[int i] => i;", "Probe.Box.this[]", "indexers")]
    [InlineData("public System.Collections.Generic.HashSet<int> Seen = new();", "Probe.Box.Seen", "System.Collections.Generic.HashSet<int>")]
    [InlineData("public System.Func<int, int>[,] Grid = new System.Func<int, int>[1, 1];", "Probe.Box.Grid", "System.Func<int, int>[*,*]")]
    [InlineData("public Box(ref int seed) { }", "Probe.Box.New", "parameter 'seed' of type int is passed by reference")]
    public void A_public_member_the_generator_cannot_bind_fails_the_build_naming_member_and_type(string member, string named, string why)
    {
        // With two dollar signs, single braces are plain C# text and only the doubled braces
        // insert the case's member.
        var (generator, _) = Run(new WrapGenerator(), $$"""
            namespace Probe;
            [TarnEngine.Lua.LuaClass]
            public class Box
            {
                public Box() { }
                public int Kept { get; set; }
                {{member}}
            }
            """);
        var d = Assert.Single(generator);
        Assert.Equal("TARNLUA003", d.Id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.StartsWith(named + " cannot be bound: ", d.GetMessage(), StringComparison.Ordinal);
        Assert.Contains(why, d.GetMessage(), StringComparison.Ordinal);
        Assert.Equal("Probe0.cs", d.Location.GetLineSpan().Path);
        // Roslyn counts lines from zero, so 6 is the seventh line of the probe, where the member
        // is inserted. Adding a line above it in the source changes this number.
        Assert.Equal(6, d.Location.GetLineSpan().StartLinePosition.Line);
    }

    [Fact]
    public void Members_left_out_by_the_class_or_with_a_reason_build_and_stay_out_of_the_wrapper()
    {
        // Fill and Pair are left out by the class attribute's list, View by its own attribute.
        // Kept and Map stay in to show that List and IReadOnlyDictionary can be bound. The driver
        // is immutable, so the run's results are on the one returned here.
        var driver = CSharpGeneratorDriver.Create(new WrapGenerator()).RunGeneratorsAndUpdateCompilation(Compile("""
            namespace Probe;
            [TarnEngine.Lua.LuaClass(Unlisted = new[] { "Fill", "Pair" })]
            public class Box
            {
                public void Fill(System.Span<int> buffer) { }
                public (int, int) Pair() => (1, 2);
                [TarnEngine.Lua.LuaIgnore("scripts read Kept instead")]
                public System.ReadOnlySpan<int> View => default;
                public System.Collections.Generic.List<int> Kept { get; } = new();
                public System.Collections.Generic.IReadOnlyDictionary<string, int[]> Map { get; } = new System.Collections.Generic.Dictionary<string, int[]>();
            }
            """), out var output, out var diagnostics);
        Assert.Empty(diagnostics);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        var source = Assert.Single(driver.GetRunResult().GeneratedTrees).ToString();
        // Bound members are looked for as quoted names, the excluded ones as bare text, so any
        // mention of Fill or View in the wrapper fails the test.
        Assert.Contains("\"Kept\"", source, StringComparison.Ordinal);
        Assert.Contains("\"Map\"", source, StringComparison.Ordinal);
        Assert.DoesNotContain("Fill", source, StringComparison.Ordinal);
        Assert.DoesNotContain("View", source, StringComparison.Ordinal);
    }

    [Fact]
    public void A_listed_external_member_that_cannot_be_bound_fails_and_an_unlisted_one_does_not()
    {
        // Fill and Unlisted have the same unbindable parameter, and only Fill is named in the
        // assembly attribute. A single diagnostic therefore shows that members outside the list
        // are not reported.
        var (generator, compiler) = Run(new ExternalWrapGenerator(), """
            [assembly: TarnEngine.Lua.LuaExternalClass(typeof(Outside.Thing), "Value", "Fill")]
            namespace Outside;
            public class Thing
            {
                public int Value { get; set; }
                public void Fill(System.Span<int> buffer) { }
                public void Unlisted(System.Span<int> buffer) { }
            }
            """);
        var d = Assert.Single(generator);
        Assert.Equal("TARNLUA003", d.Id);
        Assert.StartsWith("Outside.Thing.Fill cannot be bound", d.GetMessage(), StringComparison.Ordinal);
        Assert.Equal(("Probe0.cs", 5), (d.Location.GetLineSpan().Path, d.Location.GetLineSpan().StartLinePosition.Line));
        Assert.Empty(compiler);
    }

    /// <summary>
    /// The string is the name of a tracked step inside the generator. The caching test uses it as a
    /// dictionary key, so renaming the step there must be matched here.
    /// </summary>
    public static TheoryData<IIncrementalGenerator, string> Generators() => new()
    {
        { new WrapGenerator(), "Wrappers" },
        { new ExternalWrapGenerator(), "ExternalWrappers" },
    };

    [Theory]
    [MemberData(nameof(Generators))]
    public void An_unrelated_edit_leaves_the_written_wrappers_cached(IIncrementalGenerator generator, string step)
    {
        // One class carries both kinds of marking, so the same source gives either generator a
        // wrapper to write.
        const string classes = """
            [assembly: TarnEngine.Lua.LuaExternalClass(typeof(Outside.Thing), "Value")]
            namespace Outside;
            [TarnEngine.Lua.LuaClass]
            public class Thing { public int Value { get; set; } }
            """;
        var compilation = Compile(classes, "namespace Other; public class Unrelated { }");
        // Step tracking is off by default, and without it the run result has no tracked steps to
        // inspect.
        GeneratorDriver driver = CSharpGeneratorDriver.Create([generator.AsSourceGenerator()], driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        // The returned driver carries the cache of this first run. Running the edit on the earlier
        // driver would make every step new.
        driver = driver.RunGenerators(compilation);
        Assert.NotEmpty(driver.GetRunResult().GeneratedTrees);

        // Only the second tree is replaced, under the same path. The tree with the marked class
        // stays the same object, so nothing the wrapper depends on has changed.
        var edited = compilation.ReplaceSyntaxTree(compilation.SyntaxTrees.Last(),
            CSharpSyntaxTree.ParseText("namespace Other; public class Unrelated { public int Added; }", new CSharpParseOptions(LanguageVersion.Latest), "Probe1.cs"));
        var result = driver.RunGenerators(edited).GetRunResult().Results.Single();
        var outputs = result.TrackedSteps[step].SelectMany(s => s.Outputs).ToList();
        Assert.NotEmpty(outputs);
        // Cached means the step was not run again, Unchanged that it ran and gave an equal result.
        // New, Modified or Removed would mean the edit reached the wrappers.
        Assert.All(outputs, o => Assert.Contains(o.Reason, new[] { IncrementalStepRunReason.Cached, IncrementalStepRunReason.Unchanged }));
        Assert.All(result.TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs),
            o => Assert.Contains(o.Reason, new[] { IncrementalStepRunReason.Cached, IncrementalStepRunReason.Unchanged }));
    }

    /// <summary>
    /// Covers the ways an entry gets its module: Thing takes its namespace, Global the root through
    /// an empty name, and Mode the module it states. The bridge's delegates go by where they are
    /// declared, so Action belongs to System and Done to Outside.Thing.
    /// </summary>
    private const string Tree = """
        namespace Outside
        {
            [TarnEngine.Lua.LuaClass] public class Thing { public int Value { get; set; } }
            [TarnEngine.Lua.LuaClass(Module = "")] public class Global { }
            [TarnEngine.Lua.LuaClass(Module = "Outside.Deep")] public enum Mode { A }
            [TarnEngine.Lua.LuaCallbackBridge(typeof(System.Action), typeof(Outside.Thing.Done))]
            public static partial class Bridge { }
        }
        namespace Outside { public partial class Thing { public delegate void Done(); } }
        """;

    [Fact]
    public void The_binder_registers_every_entry_and_constructor_in_the_listed_module_order()
    {
        var driver = CSharpGeneratorDriver.Create(new BinderGenerator()).RunGeneratorsAndUpdateCompilation(Compile(Tree + """
            [TarnEngine.Lua.LuaBinder("", "Outside", "Outside.Thing", "Outside.Deep", "System")]
            public static partial class Binder { }
            """), out _, out var diagnostics);
        Assert.Empty(diagnostics);
        // Keeps only module and registration calls, trimmed, so the surrounding code and
        // indentation can change while the order of calls is still checked.
        var lines = Assert.Single(driver.GetRunResult().GeneratedTrees).ToString().Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("L.", StringComparison.Ordinal) || l.StartsWith("global::", StringComparison.Ordinal)).ToList();
        // Dotted modules open inside their parent under their last segment, so Outside.Thing
        // becomes Thing within Outside. Thing comes before Deep because the attribute lists it
        // first, and each BeginModule has its EndModule.
        Assert.Equal(
        [
            "L.BeginModule(null);", "global::GlobalWrap.Register(L);",
            "L.BeginModule(\"Outside\");", "global::Outside_ThingWrap.Register(L);",
            "L.BeginModule(\"Thing\");", "global::Outside.Bridge.RegisterConstructors(L, \"Outside.Thing\");", "L.EndModule();",
            "L.BeginModule(\"Deep\");", "global::Outside_Deep_ModeWrap.Register(L);", "L.EndModule();",
            "L.EndModule();",
            "L.BeginModule(\"System\");", "global::Outside.Bridge.RegisterConstructors(L, \"System\");", "L.EndModule();",
            "L.EndModule();",
        ], lines);
    }

    [Fact]
    public void An_entry_in_a_module_the_binder_does_not_list_fails_the_build()
    {
        // Outside.Thing and Outside.Deep are missing from this list, so the Done constructor and
        // Mode have no module to go in, while Thing, Global and Action still do.
        var (generator, _) = Run(new BinderGenerator(), Tree + """
            [TarnEngine.Lua.LuaBinder("", "Outside", "System")]
            public static partial class Binder { }
            """);
        // Each diagnostic is reduced to its entry and the first quoted name, the module. The id is
        // joined on first and then removed, so a different id would remain in the text and fail
        // the comparison. Ordinal sorting puts the capital O before the small t, whatever order
        // the generator reports in.
        Assert.Equal(["Outside.Deep.Mode|Outside.Deep", "the callback constructors of Outside.Thing|Outside.Thing"],
            generator.Select(d => d.Id + d.GetMessage()).Select(m => m.Replace("TARNLUA004", "", StringComparison.Ordinal))
                .Select(m => m.Split(" is registered in the module '")[0] + "|" + m.Split('\'')[1]).Order(StringComparer.Ordinal));
    }
}
