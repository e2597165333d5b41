using TarnEngine.Lua;

namespace Sample;

/// <summary>An engine object exposed to scripts.</summary>
[LuaClass]
public class Thing : TarnEngine.Object
{
    public Thing(string name) => this.name = name;

    public int Value { get; set; }

    public Thing? Self() => this;
}
