using TarnEngine;

namespace VeskFramework;

/// <summary>One channel of the editable form of a scheme: its mixing matrix and the editing tool's preset colours.</summary>
[Serializable]
public sealed class MaskMixingParam
{
#pragma warning disable CA1051, CA1819 // the editing tool's serialised fields
    public Matrix4x4 ParamMatrix = Matrix4x4.identity;
    public Color[] SrcPresetColors = [Color.red, Color.green, Color.blue];
    public Color[] DstPresetColors = [Color.red, Color.green, Color.blue];
#pragma warning restore CA1051, CA1819

    public MaskMixingParam()
    {
    }

    public MaskMixingParam(MaskMixingParam other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ParamMatrix = other.ParamMatrix;
        for (int i = 0; i < 3; i++)
        {
            SrcPresetColors[i] = other.SrcPresetColors[i];
            DstPresetColors[i] = other.DstPresetColors[i];
        }
    }
}
