using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using TarnEngine.Lua.Generators;

namespace TarnEngine.Lua.Tests;

/// <summary>
/// The generated wrappers of the sample classes against files under Golden/. Set TARN_UPDATE_GOLDEN=1
/// to rewrite them in the source tree after an intended change.
/// </summary>
public sealed class GoldenTests
{
    [Fact]
    public void A_listed_member_the_type_does_not_declare_is_an_error()
    {
        const string source = """
            [assembly: TarnEngine.Lua.LuaExternalClass(typeof(Outside.Thing), "Value", "Missing")]
            namespace Outside;
            public class Thing { public int Value { get; set; } }
            """;
        var compilation = CSharpCompilation.Create("Listed", [CSharpSyntaxTree.ParseText(source)], References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        CSharpGeneratorDriver.Create(new ExternalWrapGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out _, out var diagnostics);
        var d = Assert.Single(diagnostics);
        Assert.Equal("TARNLUA001", d.Id);
        Assert.Contains("'Missing'", d.GetMessage(), StringComparison.Ordinal);
    }

    private static IEnumerable<MetadataReference> References() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(LuaStateRef).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Vector3).Assembly.Location));

    [Fact]
    public void Generated_wrappers_match_the_golden_files()
    {
        var baseDir = AppContext.BaseDirectory;
        var trees = Directory.GetFiles(Path.Combine(baseDir, "Samples"), "*.cs")
            .Order(StringComparer.Ordinal)
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), new CSharpParseOptions(LanguageVersion.Latest), f))
            .ToList();
        var compilation = CSharpCompilation.Create("Golden", trees, References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        var driver = CSharpGeneratorDriver.Create(new WrapGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        Assert.Empty(diagnostics);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));

        var generated = driver.GetRunResult().GeneratedTrees;
        Assert.NotEmpty(generated);
        var update = Environment.GetEnvironmentVariable("TARN_UPDATE_GOLDEN") == "1";
        var sourceGolden = Path.GetFullPath(Path.Combine(baseDir, "../../../Golden"));
        foreach (var tree in generated)
        {
            var name = Path.GetFileNameWithoutExtension(tree.FilePath) + ".txt";
            var text = tree.GetText().ToString();
            if (update)
            {
                File.WriteAllText(Path.Combine(sourceGolden, name), text);
                continue;
            }

            var golden = Path.Combine(baseDir, "Golden", name);
            Assert.True(File.Exists(golden), $"no golden file {name}; run with TARN_UPDATE_GOLDEN=1");
            Assert.Equal(File.ReadAllText(golden), text);
        }
    }
}
