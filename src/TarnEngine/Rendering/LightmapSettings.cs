namespace TarnEngine.Rendering;

/// <summary>
/// The scene's lightmaps. A renderer whose <see cref="Renderer.lightmapIndex"/> names a slot with a
/// colour map takes its ambient from it, looked up at uv2 × scale + offset.
/// </summary>
public static class LightmapSettings
{
    private static LightmapState S => EngineWorld.Current.State<LightmapState>();


    /// <summary>A copy of the slots; set replaces them all (null or empty: no lightmaps).</summary>
    public static LightmapData[] lightmaps
    {
        get => (LightmapData[])S.slots.Clone();
        set => S.slots = value is null ? [] : (LightmapData[])value.Clone();
    }

    public static LightmapsMode lightmapsMode
    {
        get => S.lightmapsMode;
        set => S.lightmapsMode = value;
    }

    /// <summary>The slot's maps, or false when the index is out of range or the slot has no colour map.</summary>
    internal static bool TryGet(int index, out Texture? color, out Texture? direction)
    {
        color = direction = null;
        if ((uint)index >= (uint)S.slots.Length || S.slots[index] is not { } d || d.lightmapColor is not { isDestroyed: false } c)
            return false;
        color = c;
        if (S.lightmapsMode == LightmapsMode.CombinedDirectional && d.lightmapDir is { isDestroyed: false } dir)
            direction = dir;
        return true;
    }
}
