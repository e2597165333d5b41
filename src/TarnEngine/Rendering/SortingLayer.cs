namespace TarnEngine.Rendering;

/// <summary>
/// The named sorting layers, drawn in the order they were defined ("Default" first, id 0). Within
/// the transparent queues renderers and camera canvases sort by layer, then by order in layer.
/// </summary>
public static class SortingLayer
{
    // Shared by every engine like shader property ids (renderers keep the ids); the lock keeps it whole.
    private static readonly List<string> Names = ["Default"];

    public static string[] layers
    {
        get
        {
            lock (Names)
                return [.. Names];
        }
    }

    /// <summary>Adds a layer after the existing ones and returns its id; an existing name keeps its id.</summary>
    public static int Define(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Names)
        {
            var i = Names.IndexOf(name);
            if (i >= 0)
                return i;
            Names.Add(name);
            return Names.Count - 1;
        }
    }

    /// <summary>The id of a named layer; 0 ("Default") for an unknown name.</summary>
    public static int NameToID(string? name)
    {
        if (name is null)
            return 0;
        lock (Names)
        {
            var i = Names.IndexOf(name);
            return i < 0 ? 0 : i;
        }
    }

    public static string IDToName(int id)
    {
        lock (Names)
            return (uint)id < (uint)Names.Count ? Names[id] : "";
    }

    /// <summary>The layer's place in the draw order (ids are given in draw order).</summary>
    public static int GetLayerValueFromID(int id)
    {
        lock (Names)
            return (uint)id < (uint)Names.Count ? id : 0;
    }
}
