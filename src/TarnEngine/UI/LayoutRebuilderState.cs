namespace TarnEngine.UI;

/// <summary>One engine's layout rebuilders by root.</summary>
internal sealed class LayoutRebuilderState
{
    internal readonly Dictionary<RectTransform, LayoutRebuilder> Rebuilders = new(ReferenceEqualityComparer.Instance);
}
