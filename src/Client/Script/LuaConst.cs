using System.Globalization;

namespace TarnEngine.Lua;

/// <summary>Where the client's loose and precompiled scripts live.</summary>
public static class LuaConst
{
    public const string osDir = "Android";
    public const bool openLuaSocket = false;
    public const bool openZbsDebugger = false;

    /// <summary>
    /// Caches the engine's data paths once, so the binding thread can build script paths without the engine.
    /// Main thread, before the binding thread starts.
    /// </summary>
    public static void Init()
    {
        if (S.isInited)
        {
            return;
        }

        S.dataPath = Application.dataPath;
        S.persistentDataPath = Application.persistentDataPath;
        S.isInited = true;
    }

    /// <summary>The persistent folder of loose script files.</summary>
    public static string luaResDir => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/Lua", S.persistentDataPath, osDir);

    /// <summary>The file finder's pattern for precompiled scripts.</summary>
    public static string luaBrDirRule => S.dataPath + "/_Code/.LuaBytecode/?.lua.bytes";

    private static LuaConstState S => Quarnel.ClientWorld.Current.Get(static () => new LuaConstState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class LuaConstState
    {
        public string dataPath = string.Empty;
        public bool isInited;
        public string persistentDataPath = string.Empty;
    }
}
