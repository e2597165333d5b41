/*
 * Builds tiny assemblies in memory with Roslyn, each reaching one forbidden assembly, type or
 * native library. The Forbidden overload of Compile writes source for the kind it is given, has
 * Library build a target to reference where the kind needs one, and passes both to the source
 * overload, which emits the image and asserts that it compiled.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tarn.Architecture.Tests;

/// <summary>Small assemblies compiled in memory that reach what a layer must not.</summary>
public static class Crossing
{
    /// <summary>
    /// The host's list is one string of full paths joined by the path separator, so it is split and
    /// cut down by file name.
    /// </summary>
    private static readonly MetadataReference[] Framework =
        [.. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is "System.Runtime.dll" or "System.Private.CoreLib.dll" or "System.Runtime.InteropServices.dll")
            .Select(p => MetadataReference.CreateFromFile(p))];

    public static MemoryStream Compile(string assemblyName, string source, params MetadataReference[] references)
    {
        var compilation = CSharpCompilation.Create(assemblyName, [CSharpSyntaxTree.ParseText(source)], [.. Framework, .. references],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        var image = new MemoryStream();
        var result = compilation.Emit(image);
        Assert.True(result.Success, string.Join("\n", result.Diagnostics));
        // Emit leaves the position at the end; without the rewind a reader would find no bytes.
        image.Position = 0;
        return image;
    }

    public static MetadataReference Library(string assemblyName, string source) =>
        MetadataReference.CreateFromImage(Compile(assemblyName, source).ToArray());

    /// <summary>An assembly named <paramref name="assemblyName"/> that reaches <paramref name="forbidden"/> and nothing else of note.</summary>
    public static MemoryStream Compile(string assemblyName, Forbidden forbidden)
    {
        switch (forbidden.Kind)
        {
            case ForbiddenKind.Assembly:
                // The library itself bears the forbidden name, and the call to Touch is needed
                // because the compiler records only references that the code uses.
                var library = Library(forbidden.Name, "namespace Crossed { public static class Target { public static void Touch() { } } }");
                return Compile(assemblyName, "class A { void F() => Crossed.Target.Touch(); }", library);
            case ForbiddenKind.Type:
                // Splits at the last dot, so A.B.C gives namespace A.B and type C; a name without
                // a dot makes the slice throw.
                var dot = forbidden.Name.LastIndexOf('.');
                var (ns, type) = (forbidden.Name[..dot], forbidden.Name[(dot + 1)..]);
                var holder = Library("Crossed", $"namespace {ns} {{ public static class {type} {{ public static void Touch() {{ }} }} }}");
                return Compile(assemblyName, $"class A {{ void F() => global::{forbidden.Name}.Touch(); }}", holder);
            case ForbiddenKind.NativeLibrary:
                // Compiles without the native library being present, as the import is only
                // metadata; foo becomes libfoo.so.1.
                return Compile(assemblyName, $"class A {{ [System.Runtime.InteropServices.DllImport(\"lib{forbidden.Name}.so.1\")] static extern int touch(); }}");
            default:
                throw new ArgumentOutOfRangeException(nameof(forbidden), forbidden.Kind, "no such kind");
        }
    }
}
