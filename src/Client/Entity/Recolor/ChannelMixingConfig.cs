/*
 * Holds a scheme as floats and matrices for ChannelMixingComponent to apply. One constructor
 * expands a table record, another copies a config, and ExportToRuntime packs the values back into
 * a record. MaskParams must hold eight channels, one per mask index, since the copying and
 * exporting loops index all of them.
 */
using TarnEngine;

namespace VeskFramework;

/// <summary>The editable form of a recolour scheme, with the conversions to and from the table form.</summary>
[Serializable]
public sealed class ChannelMixingConfig
{
#pragma warning disable CA1051, CA1819 // the editing tool's serialised fields
    private readonly bool initFromParam;
    public int ConfigId;
    public Color TintColor = Color.white;
    public string Description = "";
    public Texture? MaskAsset;
    public string MaskAssetPath = "";
    public Texture? BaseAsset;
    public string BaseAssetPath = "";
    public MaskMixingParam[] MaskParams = NewChannels();
#pragma warning restore CA1051, CA1819

    public ChannelMixingConfig()
    {
    }

    /// <summary>
    /// Needs four tint bytes and ParamCount matrix entries, which RecolorData has checked for table
    /// records; shorter arrays throw.
    /// </summary>
    public ChannelMixingConfig(ChannelMixingParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        initFromParam = true;
        ConfigId = param.ConfigId;
        MaskAssetPath = param.MaskPath ?? "";
        BaseAssetPath = param.BasePath ?? "";
        TintColor = new Color(param.TintBytes[0] / 255f, param.TintBytes[1] / 255f, param.TintBytes[2] / 255f, param.TintBytes[3] / 255f);
        for (int i = 0; i < ChannelMixing.MaxMaskIndex; i++)
        {
            var channel = new MaskMixingParam();
            var m = default(Matrix4x4);
            // Channel i starts at entry 16 × i: element 5 of channel 2 is entry 37, and a stored
            // 500 there becomes 0.5.
            for (int k = 0; k < 16; k++)
                m[k] = param.ParamArray[16 * i + k] / 1000f;
            channel.ParamMatrix = m;
            MaskParams[i] = channel;
        }
    }

    public ChannelMixingConfig(ChannelMixingConfig other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ConfigId = other.ConfigId;
        TintColor = other.TintColor;
        Description = other.Description;
        MaskAsset = other.MaskAsset;
        MaskAssetPath = other.MaskAssetPath;
        BaseAsset = other.BaseAsset;
        BaseAssetPath = other.BaseAssetPath;
        // Each channel is a new object, so editing the copy's matrices leaves the source
        // unchanged; the textures stay shared.
        for (int i = 0; i < ChannelMixing.MaxMaskIndex; i++)
            MaskParams[i] = new MaskMixingParam(other.MaskParams[i]);
    }

    /// <summary>Built from a table record rather than by an editing tool.</summary>
    public bool InitFromParam => initFromParam;

    /// <summary>The table form: tint bytes truncated, matrix elements ×1000 truncated toward zero and kept in 16 bits.</summary>
    public ChannelMixingParam ExportToRuntime()
    {
        // Description, directly assigned textures and preset colours have no field in a record and
        // are not exported.
        var p = new ChannelMixingParam { ConfigId = ConfigId, MaskPath = MaskAssetPath, BasePath = BaseAssetPath };
        p.TintBytes = [Byte(TintColor.r), Byte(TintColor.g), Byte(TintColor.b), Byte(TintColor.a)];
        for (int i = 0; i < ChannelMixing.MaxMaskIndex; i++)
        {
            var m = MaskParams[i].ParamMatrix;
            // An element of 0.0019 becomes 1, while 40 becomes 40000 and wraps to -25536, so
            // elements must stay within about ±32.767 to survive.
            for (int k = 0; k < 16; k++)
                p.ParamArray[16 * i + k] = unchecked((short)(int)(m[k] * 1000f));
        }
        return p;

        static byte Byte(float c) => (byte)(Mathf.Clamp01(c) * 255f);
    }

    private static MaskMixingParam[] NewChannels()
    {
        var channels = new MaskMixingParam[ChannelMixing.MaxMaskIndex];
        for (int i = 0; i < channels.Length; i++)
            channels[i] = new MaskMixingParam();
        return channels;
    }
}
