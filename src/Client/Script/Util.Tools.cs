using Quarnel;
using TarnEngine.Lua;
using Tessaline;
using VeskFramework;

namespace LuaEngine;

public static partial class Util
{
    // ---- developer tools ----

    /// <summary>
    /// With a frame-rate counter present: true adds the package's counter to the scene (an existing one
    /// stays), false disposes of it. Without a counter nothing happens.
    /// </summary>
    public static void openFPSCounter(bool flag)
    {
        if (!FpsCounterPackage.Exists)
            return;
        if (flag)
            FpsCounterPackage.AddToScene(keepAlive: false);
        else
            FpsCounterPackage.Dispose();
    }

    /// <summary>Adds the message as an error line to the developer log board.</summary>
    public static void LogErrorOnScreen(string message) => VeskOutLog.LogError(message);

    public static void tSet() => VeskOutLog.tSet();

    public static void tSet2() => VeskOutLog.tSet2();

    public static void tLog(string text) => VeskOutLog.tLog(text);

    public static void tLog2(string text) => VeskOutLog.tLog2(text);

    /// <summary>Fetches the remote version record of a server mark over several frames and reports it to <paramref name="func"/>.</summary>
    public static void GetRemotePatchInfo(string serverMark, LuaFunctionRef? func)
    {
        var game = TessalineGame.Instance;
        if (game == null)
        {
            TarnEngine.EngineLog.LogWarning("GetRemotePatchInfo: the game is not started");
            return;
        }
        game.GetRemotePatchVersion(game.GetRemotePatchUrl(serverMark ?? string.Empty), func);
    }
}
