using TarnEngine;

namespace VeskFramework;

/// <summary>The recolour table in memory: schemes by configuration id, a later record of an id winning.</summary>
public sealed class RecolorData
{
    public RecolorData(RecolorDataJson json)
    {
        ArgumentNullException.ThrowIfNull(json);
        foreach (var record in json.data)
        {
            if (record is null)
                continue;
            if (Refusal(record) is { } reason)
            {
                EngineLog.LogError($"{RecolorManager.JsonSavePath}: the scheme {record.ConfigId} is left out: {reason}.");
                continue;
            }
            Table[record.ConfigId] = record;
        }
    }

    public Dictionary<int, ChannelMixingParam> Table { get; } = [];

    // A short record would fail only later, when a script applies it; refuse it where the file is read.
    private static string? Refusal(ChannelMixingParam record)
    {
        if (record.TintBytes is null || record.TintBytes.Length < 4)
            return $"\"TintBytes\" holds {record.TintBytes?.Length ?? 0} values, not 4";
        if (record.ParamArray is null || record.ParamArray.Length < ChannelMixingParam.ParamCount)
            return $"\"ParamArray\" holds {record.ParamArray?.Length ?? 0} values, not {ChannelMixingParam.ParamCount}";
        return null;
    }
}
