/*
 * Stores a scheme compactly: two paths, four tint bytes and eight 4×4 matrices in one flat array,
 * which ChannelMixingConfig expands. A new record has an opaque white tint and identity matrices,
 * and these values remain where the file leaves a key out.
 */
namespace VeskFramework;

/// <summary>One record of the recolour table: the run-time form of a scheme. Matrix entries are stored ×1000, column by column.</summary>
[Serializable]
public sealed class ChannelMixingParam
{
    public const int ParamCount = ChannelMixing.MaxMaskIndex * 16;

#pragma warning disable CA1051, CA1819 // a file record: its public fields are the file's keys
    public int ConfigId;
    public string MaskPath = "";
    public string BasePath = "";
    public byte[] TintBytes = [0xFF, 0xFF, 0xFF, 0xFF];
    public short[] ParamArray = IdentityParams();
#pragma warning restore CA1051, CA1819

    public ChannelMixingParam()
    {
    }

    public ChannelMixingParam(ChannelMixingParam other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ConfigId = other.ConfigId;
        MaskPath = other.MaskPath;
        BasePath = other.BasePath;
        TintBytes = (byte[])other.TintBytes.Clone();
        ParamArray = (short[])other.ParamArray.Clone();
    }

    private static short[] IdentityParams()
    {
        var p = new short[ParamCount];
        for (int i = 0; i < ChannelMixing.MaxMaskIndex; i++)
        {
            // Diagonal element d is at 5 × d, so channel 1 gets 1000, meaning 1.0, at 16, 21, 26
            // and 31.
            for (int d = 0; d < 4; d++)
                p[16 * i + 5 * d] = 1000;
        }
        return p;
    }
}
