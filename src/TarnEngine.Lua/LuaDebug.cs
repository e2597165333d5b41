using System.Runtime.InteropServices;

namespace TarnEngine.Lua;

/// <summary>The activation record of the Lua 5.1 debug interface (the same layout in LuaJIT).</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LuaDebug
{
    public int eventCode;
    public byte* name;
    public byte* namewhat;
    public byte* what;
    public byte* source;
    public int currentline;
    public int nups;
    public int linedefined;
    public int lastlinedefined;
    public fixed byte short_src[60];
    public int i_ci;
}
