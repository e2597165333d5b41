using System.Runtime.ExceptionServices;

namespace VeskFramework;

/// <summary>
/// The hashes of a list of files, taken on worker threads in the order listed, so that the main thread
/// only hands the list out and reads each hash once it is in. A file that is not there has no hash.
/// </summary>
internal sealed class FileHashes
{
    private readonly string?[] paths;
    private readonly string?[] hashes;
    // 1 once a slot's hash (or its absence) is in; written after the hash, so reading it publishes the hash.
    private readonly int[] done;
    private readonly bool missingAllowed;
    private int next;
    private int doneCount;
    private volatile bool stopped;
    private Exception? failure;
    // Read where the list is made: the workers run outside that flow and would not see its client world.
    private readonly Func<string, string> hasher = LocalFileScan.Hasher;

    /// <param name="paths">Full paths; a null slot is skipped (it is in at once, without a hash).</param>
    /// <param name="missingAllowed">Whether a file that is not there is in without a hash, rather than a failure.</param>
    public FileHashes(string?[] paths, bool missingAllowed)
    {
        this.paths = paths;
        this.missingAllowed = missingAllowed;
        hashes = new string?[paths.Length];
        done = new int[paths.Length];
    }

    /// <summary>Slots in so far; <see cref="Count"/> when every hash is in.</summary>
    public int Done => Volatile.Read(ref doneCount);

    public int Count => paths.Length;

    /// <summary>
    /// Starts the workers (<see cref="LocalFileScan.WorkerCount"/> at most, none for an empty list) from the
    /// thread pool: starting a thread waits until it runs, which on a busy machine took the main thread
    /// tens of milliseconds for eight.
    /// </summary>
    public void Start()
    {
        var count = Math.Min(LocalFileScan.WorkerCount, paths.Length);
        if (count == 0)
            return;
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            var (self, count) = state;
            for (var i = 0; i < count; i++)
                new Thread(self.Work) { IsBackground = true, Name = "Patch hash " + i }.Start();
        }, (this, count), preferLocal: false);
    }

    /// <summary>Whether slot <paramref name="index"/> is in, and its hash; rethrows a worker's failure.</summary>
    public bool TryGet(int index, out string? hash)
    {
        ThrowIfFailed();
        if (Volatile.Read(ref done[index]) == 0)
        {
            hash = null;
            return false;
        }
        hash = hashes[index];
        return true;
    }

    /// <summary>The workers go at their next file; hashes not yet in never come.</summary>
    public void Stop() => stopped = true;

    public void ThrowIfFailed()
    {
        if (Volatile.Read(ref failure) is { } e)
            ExceptionDispatchInfo.Throw(e);
    }

    // Worker thread: takes the next slot until none is left. Touches only its own slots.
    private void Work()
    {
        while (!stopped)
        {
            var index = Interlocked.Increment(ref next) - 1;
            if (index >= paths.Length)
                return;
            try
            {
                if (paths[index] is { } path && (!missingAllowed || File.Exists(path)))
                    hashes[index] = hasher(path);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
            Volatile.Write(ref done[index], 1);
            Interlocked.Increment(ref doneCount);
        }
    }
}
