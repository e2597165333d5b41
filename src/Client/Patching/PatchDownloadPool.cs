using System.Collections.Concurrent;

namespace VeskFramework;

/// <summary>
/// Keeps up to a fixed number of patch downloads in flight. A slot freed by an ended transfer is
/// refilled at once, on that transfer's thread, from the files the main thread has offered, so the
/// pace is the network's and not one file per slot per frame. The main thread offers files
/// (<see cref="Offer"/>), watches the running requests (<see cref="Poll"/>) and takes the ended ones
/// (<see cref="TakeEnded"/>); nothing else of the run is touched off the main thread.
/// </summary>
internal sealed class PatchDownloadPool
{
    private readonly int limit;
    private readonly Func<Game.PatchFileInfo, Action, PatchRequest> send;
    private readonly ConcurrentQueue<Game.PatchFileInfo> offered = new();
    private readonly ConcurrentQueue<Game.PatchFileInfo> ended = new();
    private readonly Lock gate = new();
    private readonly List<Game.PatchFileInfo> active = [];
    private readonly List<Game.PatchFileInfo> watched = [];
    private readonly List<Game.PatchFileInfo> ending = [];
    private volatile bool paused;

    /// <param name="limit">Requests in flight at most.</param>
    /// <param name="send">
    /// Starts the request for a file; the action it is given must run once when the transfer has
    /// ended in any way. Called on any thread.
    /// </param>
    public PatchDownloadPool(int limit, Func<Game.PatchFileInfo, Action, PatchRequest> send)
    {
        this.limit = limit;
        this.send = send;
    }

    /// <summary>Offered files not yet sent.</summary>
    public int Waiting => offered.Count;

    /// <summary>True when nothing is offered, in flight or waiting to be taken.</summary>
    public bool IsIdle
    {
        get
        {
            lock (gate)
                return active.Count == 0 && offered.IsEmpty && ended.IsEmpty && ending.Count == 0;
        }
    }

    /// <summary>While set (the network is gone), no new request is sent; running ones go on.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            paused = value;
            if (!value)
                Fill();
        }
    }

    /// <summary>The file may be requested now.</summary>
    public void Offer(Game.PatchFileInfo info)
    {
        offered.Enqueue(info);
        Fill();
    }

    /// <summary>Checks every running request against its stall rule and deadline.</summary>
    public void Poll(float now)
    {
        watched.Clear();
        lock (gate)
            watched.AddRange(active);
        foreach (var info in watched)
            info.dlRequest?.Poll(now);
    }

    /// <summary>Moves the files whose request has ended, in the order they ended, into <paramref name="into"/>.</summary>
    public void TakeEnded(List<Game.PatchFileInfo> into)
    {
        while (ended.TryDequeue(out var info))
            ending.Add(info);
        // A transfer reports its end just before its request reads as done.
        var kept = 0;
        for (var i = 0; i < ending.Count; i++)
        {
            var info = ending[i];
            if (info.dlRequest is { Request.isDone: true })
                into.Add(info);
            else
                ending[kept++] = info;
        }
        ending.RemoveRange(kept, ending.Count - kept);
    }

    private void Fill()
    {
        while (!paused)
        {
            Game.PatchFileInfo? info;
            lock (gate)
            {
                if (active.Count >= limit || !offered.TryDequeue(out info))
                    return;
                active.Add(info);
            }
            var file = info;
            info.dlRequest = send(info, () => End(file));
        }
    }

    private void End(Game.PatchFileInfo info)
    {
        lock (gate)
            active.Remove(info);
        ended.Enqueue(info);
        Fill();
    }
}
