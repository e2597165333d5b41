/*
 * Runs short chunks on a live Lua state and checks the selected runtime, the bundled native
 * modules, the struct library and the raw stack API. Each test case gets its own LuaFixture,
 * because xUnit creates the class anew per case and disposes it afterwards. Results come back
 * through Run as an object array, in which Lua numbers are doubles.
 */
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua.Tests;

public sealed class LibraryTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Runs_on_the_runtime_the_environment_selects()
    {
        Assert.Equal(LuaLibrary.RuntimeFromEnvironment(), LuaLibrary.Runtime);
        // The global jit exists only in LuaJIT, so the script gives an answer that doesn't depend
        // on what LuaLibrary reports.
        var jit = lua.Run("return jit ~= nil")[0];
        Assert.Equal(LuaLibrary.Runtime == LuaRuntimeKind.LuaJit, jit);
        if (LuaLibrary.Runtime == LuaRuntimeKind.LuaJit)
        {
            Assert.True(lua.State.JitActive, "LuaJIT got no machine code: run the tests with LD_PRELOAD=libluajit-5.1.so.2");
        }
    }

    [Fact]
    public void Native_modules_are_loaded_and_usable_from_scripts()
    {
        var r = lua.Run("""
            local safe = require "cjson.safe"
            local cjson = require "cjson"
            local t = cjson.decode('{"a":[1,2,3]}')
            local bad = safe.decode("{oops")
            local lpeg = require "lpeg"
            local digits = lpeg.C(lpeg.R("09") ^ 1)
            return #t.a, bad == nil, digits:match("123abc"), type(require "protobuf_c"), type(require "libconapi"),
              type(require "profiler"), type(require "struct"), cjson.encode({x = 1})
            """);
        Assert.Equal(new object?[] { 3.0, true, "123", "table", "table", "table", "table", "{\"x\":1}" }, r);
    }

    /// <summary>
    /// Sizes follow from the alignment: '&lt;i4h' is 4 + 2 = 6, '!4 b i4' pads the byte to 4 and
    /// adds 4 for 8, and 'bhd' is packed as 1 + 2 + 8 = 11. 258 is 1 * 256 + 2, hence the bytes 1
    /// and 2. The second result of unpack is the next 1-based position, 3 after two bytes, and c0
    /// takes its length from the number before it.
    /// </summary>
    [Theory]
    [InlineData("return struct.size('<i4h')", 6.0)]
    [InlineData("return struct.size('!4 b i4')", 8.0)]
    [InlineData("return struct.size('bhd')", 11.0)]
    [InlineData("return #struct.pack('>I2', 258)", 2.0)]
    [InlineData("return struct.pack('>I2', 258) == '\\1\\2'", true)]
    [InlineData("return struct.pack('<I2', 258) == '\\2\\1'", true)]
    [InlineData("return (struct.unpack('<i2', struct.pack('<i2', -2)))", -2.0)]
    [InlineData("return (struct.unpack('>L', struct.pack('>L', 4000000000)))", 4000000000.0)]
    [InlineData("return (struct.unpack('<d', struct.pack('<d', 1.5)))", 1.5)]
    [InlineData("return (struct.unpack('>f', struct.pack('>f', -0.25)))", -0.25)]
    [InlineData("return (struct.unpack('<bc0', struct.pack('<bc0', 3, 'abc')))", "abc")]
    [InlineData("return (struct.unpack('s', struct.pack('s', 'hi')))", "hi")]
    [InlineData("return (struct.unpack('z', 'hey\\0rest'))", "hey")]
    [InlineData("return select(2, struct.unpack('<i2', '\\1\\0\\2\\0'))", 3.0)]
    [InlineData("return (struct.unpack('<i2', '\\0\\0\\5\\0', 3))", 5.0)]
    [InlineData("return struct.pack('c3', 'abcdef')", "abc")]
    [InlineData("return struct.pack('=x')  == '\\0'", true)]
    public void Struct_packs_like_the_classic_library(string chunk, object expected) =>
        Assert.Equal(expected, lua.Run(chunk)[0]);

    /// <summary>
    /// Only a fragment of each message is matched. 'i4' needs four bytes where 'ab' has two, and
    /// 's' has no size until its string is known.
    /// </summary>
    [Theory]
    [InlineData("struct.pack('q', 1)", "invalid format option 'q'")]
    [InlineData("struct.unpack('i4', 'ab')", "data string too short")]
    [InlineData("struct.size('s')", "undefined size")]
    [InlineData("struct.pack('i', 'x')", "number expected")]
    [InlineData("struct.pack('!3i', 1)", "alignment 3 is not a power of 2")]
    public void Struct_rejects_bad_formats_and_data(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => lua.Run(chunk));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public unsafe void Pseudo_indices_reach_globals_and_registry()
    {
        var L = lua.State.L;
        var top = lua_gettop(L);
        lua.Run("marker = 42");
        LuaStateRef.PushString(L, "marker");
        // A raw get pops the key and pushes the value, so each lookup leaves one extra slot; the
        // saved top clears both at the end.
        lua_rawget(L, LUA_GLOBALSINDEX);
        Assert.Equal(42.0, lua_tonumber(L, -1));
        // Lua 5.1 keeps its table of loaded modules in the registry under this key, so a table
        // must be there.
        LuaStateRef.PushString(L, "_LOADED");
        lua_rawget(L, LUA_REGISTRYINDEX);
        Assert.Equal(LUA_TTABLE, lua_type(L, -1));
        lua_settop(L, top);
    }
}
