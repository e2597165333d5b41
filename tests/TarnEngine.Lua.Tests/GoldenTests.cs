/*
 * Runs the source generators inside the test process on small compilations and checks the
 * diagnostics they report or the text they write. The error tests feed in one snippet and expect a
 * single diagnostic. The golden test compiles the sample sources, requires a result without errors
 * and passes the generated trees to GoldenFile.Check. The remaining tests exercise
 * GoldenFile.Check itself in a temporary folder, so they touch no committed file.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using TarnEngine.Lua.Generators;

namespace TarnEngine.Lua.Tests;

/// <summary>
/// The generated wrappers of the sample classes against files under Golden/ (see <see cref="GoldenFile"/>).
/// </summary>
public sealed class GoldenTests
{
    [Fact]
    public void A_listed_member_the_type_does_not_declare_is_an_error()
    {
        // Thing declares Value but not Missing. As Value resolves, the single diagnostic shows
        // that the generator rejects only the name it can't find.
        const string source = """
            [assembly: TarnEngine.Lua.LuaExternalClass(typeof(Outside.Thing), "Value", "Missing")]
            namespace Outside;
            public class Thing { public int Value { get; set; } }
            """;
        var compilation = CSharpCompilation.Create("Listed", [CSharpSyntaxTree.ParseText(source)], References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        // The diagnostics returned here come from the generator alone. Compile errors in the
        // snippet would not show up in them, and the updated compilation is discarded.
        CSharpGeneratorDriver.Create(new ExternalWrapGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out _, out var diagnostics);
        var d = Assert.Single(diagnostics);
        Assert.Equal("TARNLUA001", d.Id);
        Assert.Contains("'Missing'", d.GetMessage(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_listed_bridge_type_that_is_no_delegate_is_an_error()
    {
        // Action<int> is a delegate and int is not, so a lone diagnostic means the valid entry of
        // the list was accepted.
        const string source = """
            namespace Outside;
            [TarnEngine.Lua.LuaCallbackBridge(typeof(System.Action<int>), typeof(int))]
            public static partial class Bridge { }
            """;
        var compilation = CSharpCompilation.Create("Listed", [CSharpSyntaxTree.ParseText(source)], References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        CSharpGeneratorDriver.Create(new CallbackBridgeGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out _, out var diagnostics);
        var d = Assert.Single(diagnostics);
        Assert.Equal("TARNLUA002", d.Id);
        Assert.Contains("int", d.GetMessage(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The runtime host publishes the paths of its assemblies under this key, joined by the
    /// platform's path separator, so snippets bind against the framework the tests run on. The two
    /// appended references supply the assemblies that declare LuaStateRef and Vector3.
    /// </summary>
    private static IEnumerable<MetadataReference> References() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(LuaStateRef).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Vector3).Assembly.Location));

    [Fact]
    public void Generated_wrappers_match_the_golden_files()
    {
        var baseDir = AppContext.BaseDirectory;
        // Directory listings have no guaranteed order, so an ordinal sort gives the generator the
        // same tree order on each machine and culture.
        var trees = Directory.GetFiles(Path.Combine(baseDir, "Samples"), "*.cs")
            .Order(StringComparer.Ordinal)
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), new CSharpParseOptions(LanguageVersion.Latest), f))
            .ToList();
        var compilation = CSharpCompilation.Create("Golden", trees, References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        var driver = CSharpGeneratorDriver.Create(new WrapGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        Assert.Empty(diagnostics);
        // The output compilation holds samples and generated code together, so this also proves
        // that the wrappers compile. Warnings are let through.
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));

        var generated = driver.GetRunResult().GeneratedTrees;
        // An empty result has to stop here: with the update variable set, Check would treat each
        // committed *.g.txt as an orphan and delete it.
        Assert.NotEmpty(generated);
        // Only the last extension is replaced: X.g.cs becomes X.g.txt, which keeps it within the
        // owned pattern *.g.txt.
        GoldenFile.Check(GoldenFile.SourceDir("Golden"),
            generated.Select(t => (Path.GetFileNameWithoutExtension(t.FilePath) + ".txt", t.GetText().ToString())).ToList(), "*.g.txt");
    }

    /// <summary>
    /// In these rows "same" stands for a file that already holds the generated text "new", and null
    /// for no file. So ("old", true, false, "new") means that the stale file is rewritten and the
    /// check fails all the same.
    /// </summary>
    [Theory]
    [InlineData("same", false, true, "same")]
    [InlineData("old", false, false, "old")]
    [InlineData(null, false, false, null)]
    [InlineData("old", true, false, "new")]
    [InlineData("same", true, false, "same")]
    public void A_stale_or_missing_file_fails_and_the_update_flag_rewrites_but_still_fails(string? committed, bool update, bool passes, string? after)
    {
        var dir = Directory.CreateTempSubdirectory("golden").FullName;
        try
        {
            var path = Path.Combine(dir, "a.g.txt");
            if (committed is not null)
            {
                File.WriteAllText(path, committed == "same" ? "new" : committed);
            }

            // The flag is passed explicitly, so the environment variable can't change the outcome
            // of a row.
            var check = () => GoldenFile.Check(dir, [("a.g.txt", "new")], "*.g.txt", update);
            if (passes)
            {
                check();
            }
            else
            {
                Assert.ThrowsAny<Xunit.Sdk.XunitException>(check);
            }

            Assert.Equal(after is null ? null : after == "same" ? "new" : after, File.Exists(path) ? File.ReadAllText(path) : null);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_file_the_generator_no_longer_writes_is_stale()
    {
        var dir = Directory.CreateTempSubdirectory("golden").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "gone.g.txt"), "x");
            // With no generated files, only the owned pattern can make gone.g.txt stale; without
            // it the check would pass.
            Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => GoldenFile.Check(dir, [], "*.g.txt", false));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
