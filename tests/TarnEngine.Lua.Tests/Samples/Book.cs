using TarnEngine.Lua;

namespace Samples.Loading;

/// <summary>A plain element type of the sample collections.</summary>
[LuaClass]
public class Book(int id)
{
    public int Id { get; } = id;
}
