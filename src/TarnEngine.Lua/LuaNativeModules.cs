namespace TarnEngine.Lua;

/// <summary>
/// Open functions of the native modules the state starts with: Debian's lpeg and lua-cjson (they
/// bind to the globally loaded Lua library) and the runtime's own struct, protobuf_c, libconapi and profiler.
/// </summary>
public static class LuaNativeModules
{
    private static IntPtr lpeg;
    private static IntPtr cjson;

    public static IntPtr ProtobufC => Shim("luaopen_protobuf_c");

    public static IntPtr Libconapi => Shim("luaopen_libconapi");

    public static IntPtr Struct => Shim("luaopen_struct");

    public static IntPtr Profiler => Shim("luaopen_profiler");

    public static IntPtr Lpeg => Export(ref lpeg, "lpeg", "luaopen_lpeg");

    public static IntPtr Cjson => Export(ref cjson, "cjson", "luaopen_cjson");

    public static IntPtr CjsonSafe => Export(ref cjson, "cjson", "luaopen_cjson_safe");

    private static IntPtr Shim(string name)
    {
        LuaLibrary.EnsureLoaded();
        return LuaLibrary.Export(LuaLibrary.ShimHandle, name);
    }

    private static IntPtr Export(ref IntPtr library, string module, string symbol)
    {
        LuaLibrary.EnsureLoaded();
        if (library == IntPtr.Zero)
        {
            library = OpenModule(module);
        }

        return library == IntPtr.Zero ? IntPtr.Zero : LuaLibrary.Export(library, symbol);
    }

    // Debian installs the Lua 5.1 builds as lua/5.1/NAME.so beside the shared libraries.
    private static IntPtr OpenModule(string module)
    {
        string[] roots = ["/usr/lib/x86_64-linux-gnu/lua/5.1", "/usr/lib/aarch64-linux-gnu/lua/5.1", "/usr/local/lib/lua/5.1", "/usr/lib/lua/5.1"];
        foreach (var root in roots)
        {
            var path = Path.Combine(root, module + ".so");
            if (File.Exists(path))
            {
                var handle = LuaLibrary.OpenGlobal(path);
                if (handle != IntPtr.Zero)
                {
                    return handle;
                }
            }
        }

        return LuaLibrary.OpenGlobal($"liblua5.1-{module}.so");
    }
}
