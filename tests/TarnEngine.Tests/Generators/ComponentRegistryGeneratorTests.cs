/*
 * Runs the component registry generator over small source texts compiled in memory and checks its
 * output, its diagnostics and its incremental caching. Compile turns the texts into a compilation
 * that references the running platform's assemblies and the engine, and each test hands that to a
 * Roslyn generator driver. Lamp is the accepted sample, used both for the output check and as the
 * part that stays unchanged in the caching test. The tests share no mutable state, so their order
 * does not matter.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using TarnEngine.Generators;

namespace TarnEngine.Tests.Generators;

/// <summary>The component-type registry generator on small compilations: what it registers, refuses and caches.</summary>
public sealed class ComponentRegistryGeneratorTests
{
    /// <summary>
    /// The index names the trees Probe0.cs, Probe1.cs and so on, and diagnostics and tree
    /// replacement refer to those paths. References come from the assembly list the .NET host
    /// publishes plus the assembly that holds Component, so the probe sources bind against real
    /// types and a binding error points at the source under test.
    /// </summary>
    private static CSharpCompilation Compile(params string[] sources) =>
        CSharpCompilation.Create("Probe", sources.Select((s, i) => CSharpSyntaxTree.ParseText(s, new CSharpParseOptions(LanguageVersion.Latest), $"Probe{i}.cs")),
            ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).Select(p => MetadataReference.CreateFromFile(p))
                .Append(MetadataReference.CreateFromFile(typeof(Component).Assembly.Location)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

    /// <summary>
    /// Covers one member of each accepted shape: a plain value, a settable property, a list, an
    /// array of engine objects and a single object reference. NotSerialised is public but has no
    /// attribute, and NotConcrete has the attribute but is abstract, so both must stay out of the
    /// registry.
    /// </summary>
    private const string Lamp = """
        namespace Probe;
        public class Lamp : TarnEngine.Behaviour
        {
            [TarnEngine.SerializeField] public float Intensity;
            [TarnEngine.SerializeField] public TarnEngine.Color Tint { get; set; }
            [TarnEngine.SerializeField] public System.Collections.Generic.List<int> Steps = new();
            [TarnEngine.SerializeField] public TarnEngine.Transform[] Targets = System.Array.Empty<TarnEngine.Transform>();
            [TarnEngine.SerializeField] public TarnEngine.SceneObject Halo;
            public int NotSerialised;
            [TarnEngine.AnimationEventCallable] public void Flash(float strength) { }
        }
        public abstract class NotConcrete : TarnEngine.Behaviour { [TarnEngine.SerializeField] public int Ignored; }
        """;

    [Fact]
    public void Concrete_components_register_a_setter_and_a_copy_for_each_serialised_member_and_compile()
    {
        // The output compilation holds the probe and the generated tree together, so the error
        // check on it also proves that the generated code compiles against the engine.
        var driver = CSharpGeneratorDriver.Create(new ComponentRegistryGenerator()).RunGeneratorsAndUpdateCompilation(Compile(Lamp), out var output, out var diagnostics);
        Assert.Empty(diagnostics);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        // One tree is expected for the whole compilation, not one per component.
        var source = Assert.Single(driver.GetRunResult().GeneratedTrees).ToString();
        Assert.Contains("typeof(global::Probe.Lamp), \"Probe.Lamp\"", source, StringComparison.Ordinal);
        // Looks for the opening of each member's entry, such as new("Tint", and leaves the setter
        // and copy code to the compile check above.
        foreach (var member in new[] { "Intensity", "Tint", "Steps", "Targets", "Halo" })
            Assert.Contains($"new(\"{member}\"", source, StringComparison.Ordinal);
        Assert.DoesNotContain("NotSerialised", source, StringComparison.Ordinal);
        Assert.DoesNotContain("NotConcrete", source, StringComparison.Ordinal);
        Assert.Contains("new(\"Flash\"", source, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives a member, the diagnostic id and a piece of the message. TARNGEN001 is
    /// expected for members that cannot be assigned from outside, TARNGEN002 for a type that is not
    /// supported, and TARNGEN003 for methods an animation event cannot call.
    /// </summary>
    [Theory]
    [InlineData("[TarnEngine.SerializeField] private int hidden;", "TARNGEN001", "'Bad.hidden'")]
    [InlineData("[TarnEngine.SerializeField] public int ReadOnly { get; }", "TARNGEN001", "'Bad.ReadOnly'")]
    [InlineData("[TarnEngine.SerializeField] public System.Collections.Generic.Dictionary<string, int> Map = new();", "TARNGEN002", "Dictionary")]
    [InlineData("[TarnEngine.AnimationEventCallable] public void Two(int a, int b) { }", "TARNGEN003", "more than one parameter")]
    [InlineData("[TarnEngine.AnimationEventCallable] public void Odd(System.Guid g) { }", "TARNGEN003", "System.Guid")]
    [InlineData("[TarnEngine.AnimationEventCallable] private void Hidden() { }", "TARNGEN003", "cannot call it")]
    public void Members_the_registry_cannot_set_or_call_fail_the_build(string member, string id, string named)
    {
        // With two dollar signs only doubled braces interpolate, so the single braces of the class
        // body stay literal.
        CSharpGeneratorDriver.Create(new ComponentRegistryGenerator()).RunGeneratorsAndUpdateCompilation(
            Compile($$"""namespace Probe; public class Bad : TarnEngine.Behaviour { {{member}} }"""), out _, out var diagnostics);
        var d = Assert.Single(diagnostics);
        Assert.Equal((id, DiagnosticSeverity.Error), (d.Id, d.Severity));
        Assert.Contains(named, d.GetMessage(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_edit_that_changes_no_component_leaves_the_registry_cached()
    {
        // The unrelated class must come last, because the edit below replaces the last tree.
        var compilation = Compile(Lamp, "namespace Other; public class Unrelated : System.Exception { }");
        // Without step tracking the run result would hold no output steps to inspect.
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new ComponentRegistryGenerator().AsSourceGenerator()],
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        // Drivers are immutable: the returned one carries the cache, so the second run has to
        // start from it.
        driver = driver.RunGenerators(compilation);
        var edited = compilation.ReplaceSyntaxTree(compilation.SyntaxTrees.Last(),
            CSharpSyntaxTree.ParseText("namespace Other; public class Unrelated : System.Exception { public int Added; }", new CSharpParseOptions(LanguageVersion.Latest), "Probe1.cs"));
        var result = driver.RunGenerators(edited).GetRunResult().Results.Single();
        var outputs = result.TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs).ToList();
        // Assert.All passes on an empty list, so this guards against a run that tracked nothing.
        Assert.NotEmpty(outputs);
        Assert.All(outputs, o => Assert.Contains(o.Reason, new[] { IncrementalStepRunReason.Cached, IncrementalStepRunReason.Unchanged }));
    }
}
