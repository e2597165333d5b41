using TarnEngine;
using TarnEngine.Lua;

namespace Quarnel.UI;

/// <summary>A script function attached to a control or handler of a window.</summary>
public readonly record struct BehaviorFunc(Component behavior, LuaFunctionRef luaFuc);
