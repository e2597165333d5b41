using System.Reflection;
using System.Runtime.InteropServices;

namespace TarnEngine.Lua;

/// <summary>
/// Loads the process's one Lua library with global symbol visibility (so Debian's cjson.so and lpeg.so
/// bind to it) and the trampoline shim next to this assembly. May be called from any thread.
/// </summary>
public static class LuaLibrary
{
    /// <summary>Environment variable choosing the runtime: "puc" selects PUC Lua 5.1, anything else LuaJIT.</summary>
    public const string RuntimeVariable = "TARN_LUA_RUNTIME";

    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;
    private static readonly Lock Gate = new();
    private static IntPtr lua;
    private static IntPtr shim;

    public static LuaRuntimeKind Runtime { get; private set; }

    public static IntPtr Handle => lua;

    public static IntPtr ShimHandle => shim;

    public static string LibraryFileName(LuaRuntimeKind kind) =>
        kind == LuaRuntimeKind.Puc ? "liblua5.1.so.0" : "libluajit-5.1.so.2";

    public static LuaRuntimeKind RuntimeFromEnvironment() =>
        string.Equals(Environment.GetEnvironmentVariable(RuntimeVariable), "puc", StringComparison.OrdinalIgnoreCase)
            ? LuaRuntimeKind.Puc
            : LuaRuntimeKind.LuaJit;

    /// <summary>
    /// Loads the library chosen by <see cref="RuntimeVariable"/>. Must run before any method that calls a
    /// leaf import is compiled, which is why it lives apart from every caller of <see cref="LuaApi"/>.
    /// </summary>
    public static void EnsureLoaded()
    {
        if (lua != IntPtr.Zero)
        {
            return;
        }

        lock (Gate)
        {
            if (lua != IntPtr.Zero)
            {
                return;
            }

            var kind = RuntimeFromEnvironment();
            var name = LibraryFileName(kind);
            var handle = dlopen(name, RTLD_NOW | RTLD_GLOBAL);
            if (handle == IntPtr.Zero)
            {
                throw new DllNotFoundException($"cannot load the Lua library {name} ({Marshal.PtrToStringUTF8(dlerror())}): install it with `bash scripts/setup.sh`");
            }

            // The trampoline and the C modules bind to the first Lua library in the process's global scope:
            // one loaded ahead of this one (LuaJIT preloaded for a PUC run) would mix two runtimes on one state.
            if (AheadInGlobalScope(handle) is { } other)
            {
                throw new DllNotFoundException(
                    $"cannot use the Lua library {name}: another Lua library, {other}, is loaded ahead of it (LD_PRELOAD?) and would take its calls; start without preloading it");
            }

            var dir = Path.GetDirectoryName(typeof(LuaLibrary).Assembly.Location) ?? AppContext.BaseDirectory;
            var shimPath = Path.Combine(dir, "libtarnlua.so");
            if (!File.Exists(shimPath))
            {
                shimPath = Path.Combine(AppContext.BaseDirectory, "libtarnlua.so");
            }

            var shimHandle = dlopen(shimPath, RTLD_NOW | RTLD_GLOBAL);
            if (shimHandle == IntPtr.Zero)
            {
                var why = File.Exists(shimPath) ? Marshal.PtrToStringUTF8(dlerror()) : "no such file";
                throw new DllNotFoundException(
                    $"cannot load the Lua trampoline {shimPath} ({why}): build it with `bash scripts/setup.sh`, then build the client again");
            }

            Runtime = kind;
            shim = shimHandle;
            NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
            lua = handle;
        }
    }

    // The file of the library that a global lookup of a Lua symbol finds, when that is not the given library.
    private static string? AheadInGlobalScope(IntPtr library)
    {
        const string probe = "lua_settop";
        var global = dlsym(IntPtr.Zero, probe);
        if (global == IntPtr.Zero || global == Export(library, probe))
        {
            return null;
        }

        return dladdr(global, out var info) != 0 && Marshal.PtrToStringUTF8(info.FileName) is { Length: > 0 } file ? file : "an unnamed library";
    }

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath) =>
        libraryName switch
        {
            LuaApi.Lib => lua,
            LuaApi.Shim => shim,
            _ => IntPtr.Zero,
        };

    /// <summary>An exported symbol of the Lua library, a shim or any globally loaded library.</summary>
    public static IntPtr Export(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var address) ? address : IntPtr.Zero;

    /// <summary>Opens a library with global visibility; zero when it cannot be loaded.</summary>
    public static IntPtr OpenGlobal(string path) => dlopen(path, RTLD_NOW | RTLD_GLOBAL);

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    [DllImport("libc", EntryPoint = "dlerror")]
    private static extern IntPtr dlerror();

    // Handle zero is RTLD_DEFAULT: the global scope in load order.
    [DllImport("libc", EntryPoint = "dlsym")]
    private static extern IntPtr dlsym(IntPtr handle, [MarshalAs(UnmanagedType.LPUTF8Str)] string symbol);

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr BaseAddress;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }
}
