using System.Collections;
using System.Diagnostics;
using Quarnel;
using TarnEngine;

namespace VeskFramework;

/// <summary>
/// The check of the persistent folder file by file, when its stored list cannot be trusted: every file is
/// listed; those a remote list names are hashed on worker threads, the others get the clean-up rule in the
/// order listed. The routine runs on the main thread, which only lists, hands out and collects, a slice per
/// frame, so a large folder never holds up a frame.
/// </summary>
internal sealed class LocalFileScan
{
    // Main-thread work between two frames while listing; the hashing goes on in the background meanwhile.
    private static readonly long SliceTicks = Stopwatch.Frequency / 250;

    private readonly string docDir;
    private readonly Func<string, bool> isRemote;
    private readonly Action<string> cleanUp;
    private readonly Action<int, int> progress;
    private readonly Action<string>? trace;

    /// <param name="docDir">The persistent bundle folder, ending with "/".</param>
    /// <param name="isRemote">Whether a remote list names the relative path (its file is hashed).</param>
    /// <param name="cleanUp">The clean-up rule for a file no remote list names.</param>
    /// <param name="progress">Shows (files checked, files listed).</param>
    /// <param name="trace">Receives the one sample of a path in a sub-folder; none when not tracing.</param>
    public LocalFileScan(string docDir, Func<string, bool> isRemote, Action<string> cleanUp, Action<int, int> progress, Action<string>? trace)
    {
        this.docDir = docDir;
        this.isRemote = isRemote;
        this.cleanUp = cleanUp;
        this.progress = progress;
        this.trace = trace;
    }

    /// <summary>The hash of a file; called on the worker threads, so it must be thread-safe.</summary>
    internal static Func<string, string> Hasher
    {
        get => S.Hasher;
        set => S.Hasher = value;
    }

    /// <summary>Threads hashing at once: one core is left to the main thread.</summary>
    internal static int WorkerCount { get; } = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    /// <summary>(relative path, MD5) of every hashed file, in the order listed; filled when <see cref="Run"/> ends.</summary>
    public List<KeyValuePair<string, string>> Results { get; } = [];

    /// <summary>The scan as a routine of the main thread; it ends when every hash is in.</summary>
    public IEnumerator Run()
    {
        var files = Directory.GetFiles(docDir, "*.*", SearchOption.AllDirectories);
        var paths = new string?[files.Length];
        var listed = 0;
        var relatives = new string?[files.Length];
        var sampled = trace is null;
        var lastUpdate = Time.realtimeSinceStartup;
        var sliceStart = Stopwatch.GetTimestamp();
        FileHashes? hashes = null;
        try
        {
            for (var i = 0; i < files.Length; i++)
            {
                var full = files[i].Replace('\\', '/');
                var rel = full[docDir.Length..];
                if (!sampled && rel.Contains('/'))
                {
                    sampled = true;
                    trace!("list file sample, fullPath: " + full);
                    trace("list file sample, filePath: " + rel);
                }
                if (rel.EndsWith(PatchFiles.TempSuffix, StringComparison.Ordinal))
                {
                    // An unfinished download of an interrupted run: kept to be resumed while its file is listed.
                    if (!isRemote(PartialOf(rel)))
                        File.Delete(full);
                }
                else if (isRemote(rel))
                {
                    relatives[i] = rel;
                    paths[i] = full;
                    listed++;
                }
                else
                {
                    cleanUp(rel);
                }
                if (Stopwatch.GetTimestamp() - sliceStart > SliceTicks)
                {
                    if (Time.realtimeSinceStartup - lastUpdate > 1f)
                    {
                        progress(i + 1 - listed, files.Length);
                        lastUpdate = Time.realtimeSinceStartup;
                    }
                    yield return null;
                    sliceStart = Stopwatch.GetTimestamp();
                }
            }

            // A file not named by a remote list has a null slot: in at once, and counted as checked.
            hashes = new FileHashes(paths, missingAllowed: false);
            hashes.Start();
            while (hashes.Done < hashes.Count)
            {
                hashes.ThrowIfFailed();
                if (Time.realtimeSinceStartup - lastUpdate > 1f)
                {
                    progress(hashes.Done, files.Length);
                    lastUpdate = Time.realtimeSinceStartup;
                }
                yield return null;
            }

            for (var i = 0; i < files.Length; i++)
            {
                if (relatives[i] is { } rel && hashes.TryGet(i, out var hash))
                    Results.Add(new KeyValuePair<string, string>(rel, hash!));
            }
            progress(files.Length, files.Length);
        }
        finally
        {
            // A scan given up (an error, or its routine disposed) lets its workers go at their next file.
            hashes?.Stop();
        }
    }

    // "a.k.dl~" and an archive's "a.k.7z.dl~" are parts of "a.k".
    private static string PartialOf(string rel)
    {
        var of = rel[..^PatchFiles.TempSuffix.Length];
        return of.EndsWith(".7z", StringComparison.Ordinal) ? of[..^3] : of;
    }

    private static HasherState S => Quarnel.ClientWorld.Current.Get(static () => new HasherState());

    /// <summary>The hashing seam of a client world; a new world starts from the current one's.</summary>
    private sealed class HasherState : Quarnel.ICarriedSettings
    {
        public Func<string, string> Hasher = KTool.MD5_File;

        public object CopyForNewWorld() => MemberwiseClone();
    }
}
