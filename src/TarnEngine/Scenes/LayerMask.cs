namespace TarnEngine;

/// <summary>A set of layers as bits, and the table of layer names.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static string[] names => EngineWorld.Current.layerNames;

    public int value;

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int bits) => new() { value = bits };

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName))
            return -1;
        return Array.IndexOf(names, layerName);
    }

    /// <summary>The name of a layer; empty for unnamed or out-of-range layers.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] : string.Empty;

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a layer (the game's layer table is filled at start-up).</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), "A layer must be between 0 and 31.");
        names[layer] = layerName ?? string.Empty;
    }

    internal static string[] CreateNames()
    {
        var n = new string[32];
        Array.Fill(n, string.Empty);
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        // The game's own layers, as its scenes and templates name them.
        n[8] = "Player";
        n[9] = "NPC";
        n[10] = "Effect";
        n[11] = "Trigger";
        n[12] = "UIHide";
        n[13] = "UIBg";
        n[14] = "Player2";
        n[15] = "Effect2";
        return n;
    }

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
}
