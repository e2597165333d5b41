/*
 * Compiles one static class under two forms of the attribute and inspects the wrapper that
 * WrapGenerator writes for it. The module, or the namespace when none is given, must appear in the
 * wrapper's name and in the script path of its error text, while the C# call keeps the real
 * namespace.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using TarnEngine.Lua.Generators;

namespace TarnEngine.Lua.Tests;

/// <summary>A [LuaClass] module stands for the namespace in the script path and the wrapper's name, not in the C# calls.</summary>
public sealed class ModuleNameTests
{
    /// <summary>
    /// Thing is declared in Own in both rows. Module "System" gives System_ThingWrap, and leaving
    /// it out falls back to Own_ThingWrap.
    /// </summary>
    [Theory]
    [InlineData("[TarnEngine.Lua.LuaClass(Module = \"System\")]", "System_ThingWrap", "System.Thing.Run")]
    [InlineData("[TarnEngine.Lua.LuaClass]", "Own_ThingWrap", "Own.Thing.Run")]
    public void The_module_names_the_wrapper_and_the_error_texts(string attribute, string wrapper, string scriptPath)
    {
        var source = "namespace Own;\n" + attribute + "\npublic static class Thing { public static void Run(int a) { } public static void Run(string a) { } }\n";
        var compilation = CSharpCompilation.Create("Modules", [CSharpSyntaxTree.ParseText(source)], References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        var driver = CSharpGeneratorDriver.Create(new WrapGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);

        // No System.Thing exists, so a wrapper that used the module in its C# call would already
        // fail to compile here.
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        var tree = Assert.Single(driver.GetRunResult().GeneratedTrees);
        var text = tree.GetText().ToString();
        Assert.Equal(wrapper + ".g.cs", Path.GetFileName(tree.FilePath));
        Assert.Contains("public static unsafe class " + wrapper, text, StringComparison.Ordinal);
        Assert.Contains("global::Own.Thing.Run(arg0)", text, StringComparison.Ordinal);
        Assert.Contains("invalid arguments to method: " + scriptPath + "\"", text, StringComparison.Ordinal);
    }

    private static IEnumerable<MetadataReference> References() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(LuaStateRef).Assembly.Location));
}
