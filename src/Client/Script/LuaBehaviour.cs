using TarnEngine;

namespace Tessaline;

/// <summary>A marker that window templates may carry; it has no fields and does nothing.</summary>
// Stand-in: nothing fills it; templates carry the marker.
public sealed class LuaBehaviour : ScriptBehaviour
{
}
