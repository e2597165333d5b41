using System.Collections;
using TarnEngine;

namespace Quarnel;

/// <summary>
/// A chain of steps run one after another; each step lets the next start by calling its
/// continuation. Waiting steps run as routines on <see cref="KAsyncManager"/>. Main thread only,
/// except that a continuation may be called from a worker thread's job (thread steps).
/// </summary>
public sealed class KAsync
{
    private static readonly Action NoKill = () => { };

    private Queue<AsyncWaitNextDelegate>? _cacheCallbacks;
    private bool _canNext = true;
    private readonly Action next;

    private KAsync() => next = Next;

    /// <summary>Set when a step hands over and nothing is pending; never reset.</summary>
    public bool IsFinished { get; private set; }

    public static KAsync Start() => new();

    public static KAsync Start(Action action) => new KAsync().Then(action);

    public static KAsync Start(AsyncThenDelegateEasy step) => new KAsync().Then(step);

    public KAsync Then(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return WaitNext(n =>
        {
            action();
            n();
        });
    }

    public KAsync Then(AsyncThenDelegateEasy step)
    {
        ArgumentNullException.ThrowIfNull(step);
        return WaitNext(n => step(n));
    }

    public KAsync Then(AsyncThenDelegate step)
    {
        ArgumentNullException.ThrowIfNull(step);
        return WaitNext(n => step(n, NoKill));
    }

    /// <summary>Waits until the condition holds or <paramref name="timeout"/> seconds of scaled time have passed; both continue the chain.</summary>
    public KAsync When(Func<bool> condition, float timeout = 20f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return WaitNext(n => Manager().StartRoutine(WhenRoutine(condition, timeout, n)));
    }

    public KAsync Until(Func<bool> condition, float timeout = 20f) => When(condition, timeout);

    public KAsync WaitForFrames(int frameCount) => WaitNext(n => Manager().StartRoutine(FramesRoutine(frameCount, n)));

    public KAsync WaitForSeconds(float seconds) => WaitNext(n => Manager().StartRoutine(SecondsRoutine(seconds, n)));

    public KAsync WaitForEndOfFrame() => WaitNext(n => Manager().StartRoutine(EndOfFrameRoutine(n)));

    /// <summary>Starts the routine on the manager and continues when it has ended.</summary>
    public KAsync Routine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return WaitNext(n => Manager().StartRoutine(AwaitRoutine(routine, n)));
    }

    /// <summary>Continues when an already running routine has ended.</summary>
    public KAsync Routine(Routine running)
    {
        ArgumentNullException.ThrowIfNull(running);
        return WaitNext(n => Manager().StartRoutine(AwaitHandle(running, n)));
    }

    public KAsync Thread(AsyncThreadDelegate job)
    {
        ArgumentNullException.ThrowIfNull(job);
        return Thread((_, done) => job(done), null);
    }

    public KAsync Thread(AsyncThreadDelegateFull job, object? param)
    {
        ArgumentNullException.ThrowIfNull(job);
        return WaitNext(n => Manager().StartRoutine(Manager().RunWorker(job, param, n)));
    }

    /// <summary>The plain action runs on a worker thread; the chain continues when it returns.</summary>
    public KAsync Thread(Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        return Thread((_, done) =>
        {
            job();
            done();
        }, null);
    }

    /// <summary>A routine on the manager that ends in the first frame the chain is finished.</summary>
    public Routine WaitFinish() => Manager().StartRoutine(FinishRoutine());

    /// <summary>Queues a call for the main thread's next manager update. Safe from any thread.</summary>
    public static void AddMainThreadCall(Action call) => Manager().AddMainThreadCall(call);

    private KAsync WaitNext(AsyncWaitNextDelegate step)
    {
        if (_canNext)
        {
            _canNext = false;
            step(next);
        }
        else
        {
            (_cacheCallbacks ??= new Queue<AsyncWaitNextDelegate>()).Enqueue(step);
        }
        return this;
    }

    private void Next()
    {
        _canNext = true;
        if (_cacheCallbacks != null && _cacheCallbacks.Count > 0)
        {
            _canNext = false;
            _cacheCallbacks.Dequeue()(next);
        }
        else
        {
            IsFinished = true;
        }
    }

    private static KAsyncManager Manager() =>
        KAsyncManager.Instance ?? throw new InvalidOperationException("The async manager is not available: the engine is not playing or the application is quitting.");

    private static IEnumerator WhenRoutine(Func<bool> condition, float timeout, Action n)
    {
        float elapsed = 0f;
        while (true)
        {
            if (condition()) break;
            elapsed += Time.deltaTime;
            if (elapsed > timeout) break;
            yield return null;
        }
        n();
    }

    private static IEnumerator FramesRoutine(int frames, Action n)
    {
        for (int i = 0; i < frames; i++) yield return null;
        n();
    }

    private static IEnumerator SecondsRoutine(float seconds, Action n)
    {
        yield return new TarnEngine.WaitForSeconds(seconds);
        n();
    }

    private static IEnumerator EndOfFrameRoutine(Action n)
    {
        yield return VeskUtils.Yielders.EndOfFrame;
        n();
    }

    private static IEnumerator AwaitRoutine(IEnumerator routine, Action n)
    {
        yield return Manager().StartRoutine(routine);
        n();
    }

    private static IEnumerator AwaitHandle(Routine running, Action n)
    {
        yield return running;
        n();
    }

    private IEnumerator FinishRoutine()
    {
        while (!IsFinished) yield return null;
    }
}
