using TarnEngine;

namespace VeskFramework;

/// <summary>
/// The layers effects rely on by name. The game's layer table does not name them yet, so the first use
/// names them in free slots from layer 8 up; a table that already names them is kept as it is.
/// </summary>
public static class EffectLayers
{
    public const string Effect = "Effect";
    public const string DistortionFX = "DistortionFX";

    /// <summary>The layer number of "Effect", naming it first when no layer has that name.</summary>
    public static int EffectLayer => Ensure(Effect);

    /// <summary>The layer number of "DistortionFX", naming it first when no layer has that name.</summary>
    public static int DistortionFXLayer => Ensure(DistortionFX);

    private static int Ensure(string name)
    {
        int layer = LayerMask.NameToLayer(name);
        if (layer >= 0)
            return layer;
        for (int i = 8; i < 32; i++)
        {
            if (LayerMask.LayerToName(i).Length == 0)
            {
                LayerMask.SetLayerName(i, name);
                return i;
            }
        }
        return -1;
    }
}
