namespace TarnEngine.Lua;

/// <summary>
/// Counts the calls that cross the binding while a counter is installed: client functions called by
/// scripts (by their script name) and calls from the client into scripts. With no counter installed
/// the generated wrappers only test one static flag.
/// </summary>
public static class LuaCallCounter
{
    private static Action<string>? clientCall;
    private static Action? scriptCall;

    public static bool IsCounting { get; private set; }

    /// <summary>Installs the receivers of the counts; null for both stops counting.</summary>
    public static void Install(Action<string>? onClientFunction, Action? onScriptCall)
    {
        clientCall = onClientFunction;
        scriptCall = onScriptCall;
        IsCounting = onClientFunction is not null || onScriptCall is not null;
    }

    public static void CountClientCall(string name) => clientCall?.Invoke(name);

    internal static void CountScriptCall() => scriptCall?.Invoke();
}
