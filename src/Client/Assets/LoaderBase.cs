using System.Collections;
using LuaEngine;
using TarnEngine;
using Object = TarnEngine.Object;

namespace Quarnel;

/// <summary>
/// One thing loaded for one url: counts its users, calls back once when done and frees the thing
/// when the pool disposes it. Callers never free assets; they release the loader.
/// </summary>
public abstract class LoaderBase : IAsyncObject
{
    // Set once the application quits: the engine is tearing objects down itself.

    private string _desc = "";
    private List<LoaderDelgate> finishedCallbacks = [];
    private Stack<SceneObject> clones = new();
    private float progress;
    private LoaderBase? source;

    /// <summary>Raised whenever <see cref="Desc"/> is set.</summary>
    public event Action<string>? SetDescEvent;

    /// <summary>Raised first thing in <see cref="Dispose"/>; the pool forgets the loader through it.</summary>
    public event Action? DisposeEvent;

    /// <summary>Real time since start-up when the load started; -1 before.</summary>
    public float InitTiming { get; private set; } = -1f;

    /// <summary>Real time since start-up when the load finished; -1 before.</summary>
    public float FinishTiming { get; private set; } = -1f;

    public object? ResultObject { get; protected set; }

    public bool IsLoadStarted { get; private set; }

    public bool IsCompleted { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Finished without a result, or finished after its last user released it.</summary>
    public bool IsError { get; private set; }

    /// <summary>The lower-cased url the loader was made for.</summary>
    public string Url { get; private set; } = "";

    public LoaderFactory? factory { get; private set; }

    public LoaderMode mode { get; private set; }

    public int RefCount { get; private set; }

    /// <summary>Not managed by the pool: its disposal does not touch the pool.</summary>
    public bool IsForceNew { get; set; }

    /// <summary>The last user released it; it waits for the collection pass.</summary>
    public bool IsReadyDisposed { get; private set; }

    /// <summary>Game time of the last hand-out by the pool; -1 before.</summary>
    public float LastUsedTime { get; set; } = -1f;

    public object? AsyncResult => ResultObject;

    public string? AsyncMessage => null;

    public bool IsSuccess => !IsError && ResultObject is not null && !IsReadyDisposed;

    public float FinishUsedTime => IsCompleted ? FinishTiming - InitTiming : -1f;

    public bool IsLoadModeSync => mode == LoaderMode.Sync;

    /// <summary>Free description shown by development tools.</summary>
    public string Desc
    {
        get => _desc;
        set
        {
            _desc = value ?? "";
            SetDescEvent?.Invoke(_desc);
        }
    }

    /// <summary>0 to 1; 1 once completed. A loader made from a held one reports that one's progress until it completes.</summary>
    public virtual float Progress
    {
        get => IsCompleted || source is null ? progress : source.Progress;
        set => progress = value;
    }

    /// <summary>The pooled loader this one is made from (its bundle or its file); held until disposal or <see cref="ReleaseSource"/>.</summary>
    protected LoaderBase? Source => source;

    /// <summary>Number of callbacks still waiting for completion.</summary>
    internal int PendingCallbackCount => finishedCallbacks.Count;

    public virtual void Init(LoaderFactory? factory, string url, LoaderMode mode)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.factory = factory;
        Url = url;
        this.mode = mode;
        ResultObject = null;
        IsReadyDisposed = false;
        IsError = false;
        IsCompleted = false;
        Progress = 0f;
        clones = new Stack<SceneObject>();
    }

    /// <summary>
    /// Starts the load, once. A synchronous load runs <see cref="CoLoad"/> to its end inside this call and
    /// throws when a step would wait; an asynchronous one (or a kind that <see cref="CompletesOverFrames"/>)
    /// runs it as a routine on the pool's routine host, whose first step runs inside this call.
    /// </summary>
    /// <exception cref="InvalidOperationException">A synchronous load, or one it made, would wait for a later frame.</exception>
    public virtual void Load()
    {
        if (IsLoadStarted)
            return;
        IsLoadStarted = true;
        InitTiming = Time.realtimeSinceStartup;
        if (mode == LoaderMode.Sync && !CompletesOverFrames)
            RunToEnd(CoLoad());
        else
            RoutineHost.StartRoutine(CoLoad());
    }

    /// <summary>The kind always completes over frames; its Sync mode makes only the parts it loads synchronous.</summary>
    protected virtual bool CompletesOverFrames => false;

    /// <summary>The pool that made this loader, where the loaders it is made from come from and go back to.</summary>
    /// <exception cref="InvalidOperationException">The loader belongs to no pool.</exception>
    protected LoaderFactory Pool => factory ?? throw new InvalidOperationException($"{this} belongs to no loader pool.");

    /// <summary>Where the loader's routines run: the routine host of its pool.</summary>
    /// <exception cref="InvalidOperationException">The loader belongs to no pool, or its pool has no routine host.</exception>
    protected ScriptBehaviour RoutineHost => factory?.RequireRoutineHost() ??
        throw new InvalidOperationException($"{this} belongs to no loader pool, so it has no routine host.");

    // Nested enumerators run inline, as the routine scheduler runs them; anything else yielded is a wait.
    private void RunToEnd(IEnumerator steps)
    {
        try
        {
            Stack<IEnumerator>? outer = null;
            var current = steps;
            while (true)
            {
                if (!current.MoveNext())
                {
                    if (outer is null || outer.Count == 0)
                        return;
                    current = outer.Pop();
                    continue;
                }
                if (current.Current is IEnumerator inner)
                {
                    (outer ??= new Stack<IEnumerator>()).Push(current);
                    current = inner;
                    continue;
                }
                var awaited = current.Current is null ? "the next frame" : current.Current.GetType().Name;
                throw new InvalidOperationException(
                    $"The synchronous {GetType().Name} of \"{Url}\" would wait for {awaited}; a synchronous load must complete inside the call.");
            }
        }
        catch
        {
            // The pool hands a synchronous loader to every later request: it must not stay pending for good.
            if (!IsCompleted)
                OnFinish(null);
            throw;
        }
    }

    protected virtual IEnumerator CoLoad()
    {
        yield break;
    }

    /// <summary>Completes the loader and calls the waiting callbacks in order of addition.</summary>
    protected virtual void OnFinish(object? result)
    {
        ResultObject = result;
        FinishTiming = Time.realtimeSinceStartup;
        Progress = 1f;
        IsError = IsReadyDisposed || result is null;
        IsCompleted = true;

        var callbacks = finishedCallbacks;
        finishedCallbacks = [];
        bool isOk = !IsError;
        foreach (var callback in callbacks)
            callback(isOk, this);

        if (IsDisposed)
            DoDispose();
    }

    /// <summary>Calls back at once on a completed loader, otherwise when it completes. Null is ignored.</summary>
    public void AddCallback(LoaderDelgate? callback)
    {
        if (callback is null)
            return;
        if (IsCompleted)
            callback(ResultObject is not null, this);
        else
            finishedCallbacks.Add(callback);
    }

    /// <summary>One more user; a parked loader is taken back from the collection.</summary>
    public void Acitve()
    {
        RefCount++;
        if (factory is not null && factory.Unpark(this))
            IsReadyDisposed = false;
    }

    /// <summary>
    /// One user less. True only for the release that drops the count to zero or below while the
    /// loader was not yet parked; waiting callbacks are then dropped.
    /// </summary>
    public virtual bool Release()
    {
        RefCount--;
        if (RefCount > 0 || IsReadyDisposed)
            return false;
#if DEBUG
        if (RefCount < 0)
            RefCount = 0;
#endif
        IsReadyDisposed = true;
        finishedCallbacks.Clear();
        return true;
    }

    /// <summary>
    /// Frees the loader: the pool forgets it, its clones are destroyed and, once it has completed,
    /// what it holds is freed. Later calls do nothing, so nothing it holds is released twice.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        DisposeEvent?.Invoke();
        while (clones.Count > 0)
        {
            EngineUtils.Destroy(clones.Pop());
        }
        IsDisposed = true;
        if (IsCompleted)
            DoDispose();
    }

    /// <summary>Disposes whatever the count; waiting callbacks are dropped. Skipped once the application quits.</summary>
    public void ForceDispose()
    {
        if (QuitFlags.Current.Loaders)
            return;
        finishedCallbacks.Clear();
        Dispose();
    }

    /// <summary>
    /// Holds the loader of the bundle that holds the url's asset and waits until it has completed; does
    /// nothing when assets don't come from bundles. The bundle loader is then <see cref="Source"/>.
    /// </summary>
    protected IEnumerator WaitForOwnBundle()
    {
        if (!GameConst.IsLoadFromBundle())
            yield break;
        var bundleLoader = Hold(Pool.LoadBundle(LoaderAsset.GetBundleFromAsset(Url), mode, null));
        while (!bundleLoader.IsCompleted)
            yield return null;
    }

    /// <summary>Holds the loader this one is made from; returns it.</summary>
    protected T Hold<T>(T loader) where T : LoaderBase
    {
        source = loader;
        return loader;
    }

    /// <summary>Gives back the held loader, if any, before disposal.</summary>
    protected void ReleaseSource(bool gcNow = false)
    {
        var held = source;
        source = null;
        if (held is not null)
            Pool.Release(held, gcNow);
    }

    protected virtual void DoDispose()
    {
        ReleaseSource();
        ResultObject = null;
    }

    /// <summary>A clone of the template result, destroyed with the loader; null without a template.</summary>
    public SceneObject? GetClone() => GetClone(null);

    public SceneObject? GetClone(Transform? parent)
    {
        if (ResultObject is not SceneObject template || template == null)
            return null;
        var clone = parent is null ? Object.Instantiate(template) : Object.Instantiate(template, parent);
        clones.Push(clone);
        return clone;
    }

    public static void OnApplicationQuit() => QuitFlags.Current.Loaders = true;

    public override string ToString() => $"{GetType().Name} {Url}";
}
