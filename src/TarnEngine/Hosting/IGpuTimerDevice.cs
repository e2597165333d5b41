namespace TarnEngine.Hosting;

/// <summary>
/// GPU timestamps for the frame profile. A stamp is queued after the commands issued so far and read
/// back once the GPU has passed it; stamps are taken only while a profile runs.
/// </summary>
public interface IGpuTimerDevice
{
    /// <summary>False when the driver has no timer queries: the profile then keeps CPU times only.</summary>
    bool HasGpuTimer { get; }

    /// <summary>Queues a timestamp after everything drawn so far (pending batches are sent first); its slot, or -1.</summary>
    int QueueTimestamp();

    /// <summary>The slot's time in nanoseconds, waiting for the GPU to reach it.</summary>
    bool ReadTimestamp(int slot, out long nanoseconds);

    /// <summary>Every slot handed out so far may be used again.</summary>
    void ReleaseTimestamps();
}
