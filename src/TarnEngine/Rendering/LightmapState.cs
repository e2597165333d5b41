namespace TarnEngine.Rendering;

/// <summary>One engine's lightmap slots and mode.</summary>
internal sealed class LightmapState
{
    internal LightmapData[] slots = [];
    internal LightmapsMode lightmapsMode = LightmapsMode.NonDirectional;
}
