using Quarnel;
using VeskFramework;

namespace Tarn.Client.Tests.Startup;

/// <summary>
/// The file hasher made observable: a hash on the main thread fails (waiting there would hang the frame
/// for good), every other hash waits until <see cref="Open"/>. Disposing opens the gate and puts the
/// real hasher back.
/// </summary>
internal sealed class HashGate : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    // Not disposed: a worker may still be on its way into Wait when the test ends.
    private readonly ManualResetEventSlim gate = new(false);
    private readonly ManualResetEventSlim started = new(false);
    private int hashes;

    public HashGate() => LocalFileScan.Hasher = Hash;

    /// <summary>How many hashes the workers have begun.</summary>
    public int Hashes => Volatile.Read(ref hashes);

    /// <summary>
    /// Whether a worker has begun a hash, giving it a moment: the hashers are threads of their own, and a
    /// busy machine may not have run them within a frame.
    /// </summary>
    public bool Started() => started.Wait(TimeSpan.FromMilliseconds(5));

    public void Open() => gate.Set();

    /// <summary>
    /// Boots the client with the hashes held: twenty frames pass with no box while a worker hashes, then
    /// the gate opens and the box that comes once the hashes are in is confirmed.
    /// </summary>
    public Game BootAndConfirmOnceHashed(StartupHarness h)
    {
        var game = h.Boot();
        h.StepUntil(Started);
        h.Step(20);
        Xunit.Assert.Empty(StartupWindows.ConfirmBoxes());
        Open();
        StartupHarness.Click(h.WaitForBox());
        return game;
    }

    public void Dispose()
    {
        gate.Set();
        LocalFileScan.Hasher = KTool.MD5_File;
    }

    private string Hash(string path)
    {
        if (Environment.CurrentManagedThreadId == mainThread)
            throw new InvalidOperationException("hashed on the main thread");
        Interlocked.Increment(ref hashes);
        started.Set();
        if (!gate.Wait(Patience))
            throw new TimeoutException("the test never opened the hash gate");
        return KTool.MD5_File(path);
    }
}
