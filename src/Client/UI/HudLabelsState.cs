namespace Quarnel.UI;

/// <summary>The HUD labels of one client world: the registered labels by uid and the depth-sort list.</summary>
internal sealed class HudLabelsState
{
    public readonly Dictionary<int, WorldTo2DCameraConstraint> Registered = [];
    public readonly List<WorldTo2DCameraConstraint> Sorted = [];
}
