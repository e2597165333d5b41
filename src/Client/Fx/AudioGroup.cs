using Quarnel;
using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>A weighted list of clip paths to draw a random effect sound from.</summary>
public sealed class AudioGroup
{
    private readonly List<string> clips = [];
    private readonly List<int> weights = [];

    /// <summary>Reads the array parts of the two tables (paths, and weights as decimal texts), then releases both.</summary>
    public AudioGroup(LuaTableRef clipList, LuaTableRef weightList)
    {
        ArgumentNullException.ThrowIfNull(clipList);
        ArgumentNullException.ThrowIfNull(weightList);
        try
        {
            Fill(clipList.ToArray(), weightList.ToArray());
        }
        finally
        {
            clipList.Dispose();
            weightList.Dispose();
        }
    }

    internal AudioGroup(IReadOnlyList<object?> clipList, IReadOnlyList<object?> weightList) => Fill(clipList, weightList);

    public IReadOnlyList<string> Clips => clips;

    /// <summary>Running totals: entry i is the sum of the first i + 1 weights.</summary>
    public IReadOnlyList<int> Weights => weights;

    public int TotalWeight { get; private set; }

    private void Fill(IReadOnlyList<object?> clipList, IReadOnlyList<object?> weightList)
    {
        for (int i = 0; i < clipList.Count; i++)
        {
            clips.Add(clipList[i] as string
                ?? throw new ArgumentException($"Audio group clip {i + 1} is not a string.", nameof(clipList)));
        }
        int total = 0;
        for (int i = 0; i < weightList.Count; i++)
        {
            var text = weightList[i] as string
                ?? throw new ArgumentException($"Audio group weight {i + 1} is not a string.", nameof(weightList));
            int w;
            try
            {
                w = text.ToInt32();
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new ArgumentException($"Audio group weight {i + 1} (\"{text}\") is not a decimal integer.", nameof(weightList));
            }
            total += w;
            weights.Add(total);
        }
        TotalWeight = total;
    }

    /// <summary>A path drawn with probability weight / total; "" when the draw lands on no clip.</summary>
    public string getRandomAudioPath()
    {
        int r = TotalWeight > 0 ? TarnEngine.Random.Range(0, TotalWeight) : 0;
        for (int i = 0; i < weights.Count; i++)
        {
            if (weights[i] > r)
                return i < clips.Count ? clips[i] : "";
        }
        return "";
    }
}
