/*
 * Holds one sample in plain mutable fields; ClearData zeroes all four so an instance can be
 * reused.
 */
namespace VeskFramework;

/// <summary>One frame-rate sample of the recorder.</summary>
public sealed class RecordData
{
    public float AverageFps;
    public uint MemoryUsage;
    public float CurrentFps;
    public int FrameCount;

    public void ClearData()
    {
        AverageFps = 0f;
        MemoryUsage = 0;
        CurrentFps = 0f;
        FrameCount = 0;
    }
}
