using System.Collections;
using TarnEngine;

namespace Quarnel;

/// <summary>
/// Hosts the routines of <see cref="KAsync"/> chains, runs the calls queued for the main thread
/// once a frame and tracks the worker threads the chains start. Workers cannot be aborted in this
/// runtime: on quit or destroy they are asked to stop through <see cref="StopToken"/>, are no longer
/// waited for, and as background threads never keep the process alive.
/// </summary>
public sealed class KAsyncManager : KBehaviour
{

    private readonly Lock callLock = new();
    private List<Action> _mainThreadCallbacks = new();
    private List<Action> runningCalls = new();
    private readonly HashSet<System.Threading.Thread> _threads = new();
    private CancellationTokenSource stopSource = new();

    /// <summary>None outside play mode and while the application quits.</summary>
    public static KAsyncManager? Instance
    {
        get
        {
            if (!Application.isPlaying || IsApplicationQuited) return null;
            var slot = SingletonSlot<KAsyncManager>.Current;
            if (slot.Value == null)
            {
                var go = new SceneObject("[AsyncManager]");
                DontDestroyOnLoad(go);
                slot.Value = go.GetComponent<KAsyncManager>() ?? go.AddComponent<KAsyncManager>();
            }
            return slot.Value;
        }
    }

    /// <summary>Cancelled when the manager stops its workers; long jobs should watch it.</summary>
    public CancellationToken StopToken => stopSource.Token;

    internal int WorkerCount => _threads.Count;

    /// <summary>Queues a call for the next update. Safe from any thread.</summary>
    public void AddMainThreadCall(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        lock (callLock) _mainThreadCallbacks.Add(call);
    }

    // Every queued call runs once: the list is swapped out under the lock, and a failing call is logged without stopping the others.
    protected override void Update()
    {
        lock (callLock)
        {
            if (_mainThreadCallbacks.Count == 0) return;
            (runningCalls, _mainThreadCallbacks) = (_mainThreadCallbacks, runningCalls);
        }
        try
        {
            foreach (Action call in runningCalls)
            {
                try
                {
                    call();
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e, this);
                }
            }
        }
        finally
        {
            runningCalls.Clear();
        }
    }

    internal IEnumerator RunWorker(AsyncThreadDelegateFull job, object? param, Action next)
    {
        int state = 0; // 0 running, 1 done, 2 failed
        var thread = new System.Threading.Thread(() =>
        {
            try
            {
                job(param, () => Volatile.Write(ref state, 1));
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                Volatile.Write(ref state, 2);
            }
        })
        { IsBackground = true, Name = "KAsync worker" };
        _threads.Add(thread);
        thread.Start();
        while (true)
        {
            int s = Volatile.Read(ref state);
            if (s != 0)
            {
                _threads.Remove(thread);
                if (s == 1) next();
                yield break;
            }
            yield return null;
        }
    }

    private void StopWorkers()
    {
        stopSource.Cancel();
        _threads.Clear();
        stopSource.Dispose();
        stopSource = new CancellationTokenSource();
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        StopWorkers();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopWorkers();
        var slot = SingletonSlot<KAsyncManager>.Current;
        if (ReferenceEquals(slot.Value, this)) slot.Value = null;
    }
}
