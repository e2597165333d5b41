using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tarn.Architecture.Tests;

/// <summary>The checker flags what a layer must not reach, in each form it can be reached.</summary>
public sealed class ReferenceCheckerTests
{
    private static readonly MetadataReference[] Framework =
        [.. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is "System.Runtime.dll" or "System.Private.CoreLib.dll" or "System.Runtime.InteropServices.dll")
            .Select(p => MetadataReference.CreateFromFile(p))];

    private static MemoryStream Compile(string assemblyName, string source, params MetadataReference[] references)
    {
        var compilation = CSharpCompilation.Create(assemblyName, [CSharpSyntaxTree.ParseText(source)], [.. Framework, .. references],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        var image = new MemoryStream();
        var result = compilation.Emit(image);
        Assert.True(result.Success, string.Join("\n", result.Diagnostics));
        image.Position = 0;
        return image;
    }

    private static MetadataReference Library(string assemblyName, string source) =>
        MetadataReference.CreateFromImage(Compile(assemblyName, source).ToArray());

    private static readonly MetadataReference FakeRaylib = Library("Raylib-cs",
        "namespace Raylib_cs { public static class Raylib { public static void InitWindow() { } } }");

    private static readonly MetadataReference FakeLuaRuntime = Library("TarnEngine.Lua",
        "namespace TarnEngine.Lua { public static class LuaApi { public static int lua_gettop(System.IntPtr l) => 0; public sealed class Nested { } } public sealed class LuaStack { public int Top => 0; } }");

    [Theory]
    [InlineData("class A { void F() => Raylib_cs.Raylib.InitWindow(); }", "assembly Raylib-cs|member Raylib_cs.Raylib.InitWindow (Raylib-cs)|type Raylib_cs.Raylib (Raylib-cs)")]
    [InlineData("using static TarnEngine.Lua.LuaApi; class A { int F() => lua_gettop(default); }", "member TarnEngine.Lua.LuaApi.lua_gettop (TarnEngine.Lua)|type TarnEngine.Lua.LuaApi (TarnEngine.Lua)")]
    [InlineData("class A { object F() => new TarnEngine.Lua.LuaApi.Nested(); }", "member TarnEngine.Lua.LuaApi+Nested..ctor (TarnEngine.Lua)|type TarnEngine.Lua.LuaApi (TarnEngine.Lua)|type TarnEngine.Lua.LuaApi+Nested (TarnEngine.Lua)")]
    [InlineData("class A { [System.Runtime.InteropServices.DllImport(\"libraylib.so.550\")] static extern void InitWindow(); }", "native libraylib.so.550!InitWindow")]
    [InlineData("class A { int F() => new TarnEngine.Lua.LuaStack().Top; }", "")]
    public void Flags_assembly_type_member_and_native_references(string source, string expected)
    {
        Forbidden[] forbidden = [Forbidden.Assembly("Raylib-cs"), Forbidden.Native("raylib"), Forbidden.Type("TarnEngine.Lua.LuaApi")];
        using var image = Compile("Subject", source, FakeRaylib, FakeLuaRuntime);

        var violations = ReferenceChecker.Violations(image, forbidden);

        Assert.Equal(expected, string.Join("|", violations));
    }

    [Fact]
    public void Flags_a_forbidden_assembly_reached_only_through_its_types()
    {
        using var image = Compile("Subject", "class A { int F() => new TarnEngine.Lua.LuaStack().Top; }", FakeLuaRuntime);

        var violations = ReferenceChecker.Violations(image, [Forbidden.Assembly("TarnEngine.Lua")]);

        Assert.Contains("assembly TarnEngine.Lua", violations);
        Assert.Contains("member TarnEngine.Lua.LuaStack.get_Top (TarnEngine.Lua)", violations);
    }
}
