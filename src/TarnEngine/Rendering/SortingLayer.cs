namespace TarnEngine.Rendering;

/// <summary>
/// The named sorting layers, drawn in the order they were defined ("Default" first, id 0). Within
/// the transparent queues renderers and camera canvases sort by layer, then by order in layer.
/// </summary>
public static class SortingLayer
{
    private static readonly List<string> Names = ["Default"];

    public static string[] layers => [.. Names];

    /// <summary>Adds a layer after the existing ones and returns its id; an existing name keeps its id.</summary>
    public static int Define(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var i = Names.IndexOf(name);
        if (i >= 0)
            return i;
        Names.Add(name);
        return Names.Count - 1;
    }

    /// <summary>The id of a named layer; 0 ("Default") for an unknown name.</summary>
    public static int NameToID(string? name)
    {
        var i = name is null ? -1 : Names.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    public static string IDToName(int id) => (uint)id < (uint)Names.Count ? Names[id] : "";

    /// <summary>The layer's place in the draw order (ids are given in draw order).</summary>
    public static int GetLayerValueFromID(int id) => (uint)id < (uint)Names.Count ? id : 0;
}
