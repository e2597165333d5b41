using TarnEngine.Lua;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>The clip player's event: its argument is the clip's name.</summary>
[LuaClass]
public class UIAniEvent : UIEvent<string>;
