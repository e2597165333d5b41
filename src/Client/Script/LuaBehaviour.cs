using TarnEngine;

namespace Tessaline;

/// <summary>A marker that window templates may carry; it has no fields and does nothing.</summary>
public sealed class LuaBehaviour : ScriptBehaviour
{
}
