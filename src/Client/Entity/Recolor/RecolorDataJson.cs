/*
 * Carries the parsed records, in file order, from RecolorManager.Parse to the RecolorData
 * constructor.
 */
namespace VeskFramework;

/// <summary>The recolour table's file form.</summary>
[Serializable]
public sealed class RecolorDataJson
{
#pragma warning disable CA1051, CA2227 // the file's key
    public List<ChannelMixingParam> data = [];
#pragma warning restore CA1051, CA2227
}
