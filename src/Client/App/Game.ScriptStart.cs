using System.Collections;
using LuaEngine;
using Quarnel;
using TarnEngine;

public sealed partial class Game
{
    private const string TracebackMarker = "\nstack traceback:";

    // Runs the script host's start routine, keeping its exception: a routine that died with it would let
    // the start-up go on as if the scripts had started.
    private IEnumerator StartScripts(IStartupScriptHost host)
    {
        var init = host.Init();
        while (true)
        {
            try
            {
                if (!init.MoveNext())
                    yield break;
            }
            catch (Exception e)
            {
                ScriptStartFailed(e);
                yield break;
            }
            yield return init.Current;
        }
    }

    private void ScriptStartFailed(Exception e) =>
        FailStartup(new StartupFailure(global::StartupFailure.Scripts, DescribeScriptError(e, GameConst.IsPublishVersion)), e);

    /// <summary>The error text for the player: the script's message; development builds add its traceback.</summary>
    internal static string DescribeScriptError(Exception e, bool publish)
    {
        if (!publish)
            return e is TarnEngine.Lua.LuaException ? e.Message : e.ToString();
        var message = e.Message;
        var trace = message.IndexOf(TracebackMarker, StringComparison.Ordinal);
        return trace < 0 ? message : message[..trace];
    }
}
