using Microsoft.CodeAnalysis;

namespace Tarn.Architecture.Tests;

/// <summary>The checker flags what a layer must not reach, in each form it can be reached.</summary>
public sealed class ReferenceCheckerTests
{
    private static MemoryStream Compile(string assemblyName, string source, params MetadataReference[] references) =>
        Crossing.Compile(assemblyName, source, references);

    private static MetadataReference Library(string assemblyName, string source) => Crossing.Library(assemblyName, source);

    /// <summary>
    /// The assembly name and the namespace differ ("Raylib-cs" and "Raylib_cs"), so the expected
    /// texts show which of the two was read.
    /// </summary>
    private static readonly MetadataReference FakeRaylib = Library("Raylib-cs",
        "namespace Raylib_cs { public static class Raylib { public static void InitWindow() { } } }");

    /// <summary>
    /// LuaApi is the type to be forbidden, with a nested type to test the "+" names; LuaStack is
    /// its permitted neighbour in the same assembly.
    /// </summary>
    private static readonly MetadataReference FakeLuaRuntime = Library("TarnEngine.Lua",
        "namespace TarnEngine.Lua { public static class LuaApi { public static int lua_gettop(System.IntPtr l) => 0; public sealed class Nested { } } public sealed class LuaStack { public int Top => 0; } }");

    /// <summary>
    /// Expected findings are joined by "|" in the checker's ordinal order, so "assembly" precedes
    /// "member", "native" and "type". One call into Raylib gives three findings, as its assembly is
    /// forbidden; a call into LuaApi gives no assembly line, as only the type is. The last case,
    /// LuaStack, must give none.
    /// </summary>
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

    /// <summary>
    /// Same source as the permitted case above, but with the whole assembly forbidden: now LuaStack
    /// counts, and its property shows up as the getter "get_Top".
    /// </summary>
    [Fact]
    public void Flags_a_forbidden_assembly_reached_only_through_its_types()
    {
        using var image = Compile("Subject", "class A { int F() => new TarnEngine.Lua.LuaStack().Top; }", FakeLuaRuntime);

        var violations = ReferenceChecker.Violations(image, [Forbidden.Assembly("TarnEngine.Lua")]);

        Assert.Contains("assembly TarnEngine.Lua", violations);
        Assert.Contains("member TarnEngine.Lua.LuaStack.get_Top (TarnEngine.Lua)", violations);
    }

    /// <summary>
    /// An empty stem means that the library must match neither "c" nor "lua". This guards against
    /// prefix matching: "libcrypto" begins like "libc", and "libluajit" like "liblua".
    /// </summary>
    [Theory]
    [InlineData("libluajit-5.1.so.2", "luajit")]
    [InlineData("liblua5.1.so.0", "lua")]
    [InlineData("lua51", "lua")]
    [InlineData("libc.so.6", "c")]
    [InlineData("libc", "c")]
    [InlineData("/usr/lib/x86_64-linux-gnu/libraylib.so.550", "raylib")]
    [InlineData("raylib.dll", "raylib")]
    [InlineData("libcrypto.so.3", "")]
    [InlineData("libluajit-5.1.so.2", "")]
    public void Names_a_native_library_by_its_stem_whatever_its_prefix_path_and_version(string library, string stem)
    {
        Forbidden[] forbidden = stem.Length == 0 ? [Forbidden.Native("c"), Forbidden.Native("lua")] : [Forbidden.Native(stem)];
        // The import is only compiled, never called, so the library need not exist on the machine.
        using var image = Compile("Subject", $"class A {{ [System.Runtime.InteropServices.DllImport(\"{library}\")] static extern int f(); }}");

        var violations = ReferenceChecker.Violations(image, forbidden);

        // The finding quotes the library name as written in the import, not its stem.
        Assert.Equal(stem.Length == 0 ? "" : $"native {library}!f", string.Join("|", violations));
    }
}
