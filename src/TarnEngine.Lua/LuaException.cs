namespace TarnEngine.Lua;

/// <summary>A script error, or a misuse of the binding, carrying the script's message and trace.</summary>
public sealed class LuaException : Exception
{
    public LuaException()
    {
    }

    public LuaException(string message)
        : base(message)
    {
    }

    public LuaException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
