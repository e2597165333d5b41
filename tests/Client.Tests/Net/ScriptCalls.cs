using TarnEngine.Lua;

namespace Tarn.Client.Tests.Net;

/// <summary>A script state whose functions record their calls in the global table "calls".</summary>
public sealed class ScriptCalls : IDisposable
{
    public ScriptCalls()
    {
        State = new LuaStateRef();
        State.OpenNativeLibraries();
        State.Start();
        State.DoString("calls = {}");
    }

    public LuaStateRef State { get; }

    /// <summary>A function that appends "tag code text (or "texture")" to the calls.</summary>
    public LuaFunctionRef Recorder(string tag, string extra = "") => (LuaFunctionRef)State.DoString(
        "return function(code, a, b) " +
        "local t = type(a) == 'userdata' and 'texture' or tostring(a) " +
        "table.insert(calls, '" + tag + " ' .. tostring(code) .. ' ' .. t .. ' ' .. tostring(b)) " + extra + " end")[0]!;

    public string[] Calls => State.DoString("local r = {} for i, c in ipairs(calls) do r[i] = c end return table.concat(r, '|')")[0] is string s && s.Length > 0
        ? s.Split('|')
        : [];

    public void Dispose() => State.Dispose();
}
