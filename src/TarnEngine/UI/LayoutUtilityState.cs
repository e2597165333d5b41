namespace TarnEngine.UI;

/// <summary>One engine's scratch list for layout queries.</summary>
internal sealed class LayoutUtilityState
{
    internal readonly List<Component> Scratch = [];
}
