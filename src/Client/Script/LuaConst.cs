using System.Globalization;

namespace TarnEngine.Lua;

/// <summary>Where the client's loose and precompiled scripts live.</summary>
public static class LuaConst
{
    public const string osDir = "Android";
    public const bool openLuaSocket = false;
    public const bool openZbsDebugger = false;

    private static bool isInited;
    private static string dataPath = string.Empty;
    private static string persistentDataPath = string.Empty;

    /// <summary>
    /// Caches the engine's data paths once, so the binding thread can build script paths without the engine.
    /// Main thread, before the binding thread starts.
    /// </summary>
    public static void Init()
    {
        if (isInited)
        {
            return;
        }

        dataPath = Application.dataPath;
        persistentDataPath = Application.persistentDataPath;
        isInited = true;
    }

    /// <summary>The persistent folder of loose script files.</summary>
    public static string luaResDir => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/Lua", persistentDataPath, osDir);

    /// <summary>The file finder's pattern for precompiled scripts.</summary>
    public static string luaBrDirRule => dataPath + "/_Code/.LuaBytecode/?.lua.bytes";
}
