using System.Globalization;
using TarnEngine;
using TarnEngine.UI;

namespace VeskFramework;

/// <summary>
/// The frame-rate counter: the frame rate over each update interval, the average since the last reset
/// and the managed memory, drawn in the top-left corner when it has a label. Unscaled time.
/// </summary>
public sealed class FpsCounter : ScriptBehaviour
{
    private int intervalFrames;
    private float intervalTime;
    private int averageFrames;
    private float averageTime;
    private Text? label;

    /// <summary>The frame rate of the last finished interval.</summary>
    public float LastValue { get; private set; }

    /// <summary>The average frame rate since the last <see cref="ResetAverage"/>.</summary>
    public float LastAverageValue { get; private set; }

    /// <summary>Managed memory in bytes at the last finished interval (capped to 32 bits).</summary>
    public uint LastTotalMemory { get; private set; }

    public void ResetAverage()
    {
        averageFrames = 0;
        averageTime = 0f;
        LastAverageValue = 0f;
    }

    internal void SetLabel(Text text) => label = text;

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        intervalFrames++;
        intervalTime += dt;
        averageFrames++;
        averageTime += dt;
        if (averageTime > 0f)
            LastAverageValue = averageFrames / averageTime;
        float interval = Math.Max(FpsCounterPackage.UpdateInterval, 0.01f);
        if (intervalTime < interval)
            return;
        LastValue = intervalFrames / intervalTime;
        LastTotalMemory = (uint)Math.Min(GC.GetTotalMemory(false), uint.MaxValue);
        intervalFrames = 0;
        intervalTime = 0f;
        if (label != null)
            label.text = Describe();
    }

    private string Describe()
    {
        string text = string.Format(CultureInfo.InvariantCulture, "FPS {0:0.0}  avg {1:0.0}", LastValue, LastAverageValue);
        if (FpsCounterPackage.MemoryCounterEnabled)
            text += string.Format(CultureInfo.InvariantCulture, "\nMEM {0:0.0} MB", LastTotalMemory / (1024f * 1024f));
        if (FpsCounterPackage.DeviceInfoCounterEnabled)
            text += "\n" + SystemInfo.operatingSystem;
        return text;
    }
}
