namespace TarnEngine.Lua.Tests;

/// <summary>A started state with the native libraries open, as the script host binds it.</summary>
public sealed class LuaFixture : IDisposable
{
    public LuaFixture()
    {
        State = new LuaStateRef();
        State.OpenNativeLibraries();
        State.Start();
    }

    public LuaStateRef State { get; }

    public object?[] Run(string chunk) => State.DoString(chunk);

    public void Dispose() => State.Dispose();
}
