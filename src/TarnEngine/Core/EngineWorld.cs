namespace TarnEngine;

/// <summary>
/// One engine's state: its clocks, per-frame lists, routines and pending destroys, and the state of the
/// subsystems its static facades show. Each <see cref="Engine"/> owns one, so two engines (two tests)
/// never share a list.
/// </summary>
internal sealed class EngineWorld
{
    // Code that runs with no engine current (before the start, a thread outside every engine's flow)
    // works on an idle world of its own flow, made on first use; nothing steps it. Per flow, so the
    // settings one flow makes before its start (data folder, log sink) never reach another's start.
    private static readonly AsyncLocal<EngineWorld?> idle = new();

    public readonly WorldSettings settings;
    public readonly PrefsStore prefs = new();
    public int targetFrameRate = -1;
    public bool runInBackground;
    public readonly EngineClock clock = new();
    public readonly InputState input = new();
    public readonly SceneState scenes = new();
    public readonly PhysicsWorld physics = new();
    public readonly Web.WebOperations webOperations = new();
    public readonly AudioState audio = new();
    public readonly Rendering.RenderingState rendering = new();
    public readonly string[] layerNames = LayerMask.CreateNames();
    public readonly Navigation.NavigationState navigation = new();
    public readonly SlotList<ScriptBehaviour> updates = new(ScriptBehaviour.UpdateList);
    public readonly SlotList<ScriptBehaviour> lateUpdates = new(ScriptBehaviour.LateList);
    public readonly SlotList<ScriptBehaviour> fixedUpdates = new(ScriptBehaviour.FixedList);
    public readonly SlotList<ScriptBehaviour> starts = new(ScriptBehaviour.StartList);
    public readonly RoutineScheduler routines;

    private object?[] states = new object?[StateSlots.Count + 8];
    private readonly List<Object> pendingDestroys = [];
    private readonly List<(Object Target, double Due)> delayedDestroys = [];

    public EngineWorld(WorldSettings settings)
    {
        this.settings = settings;
        routines = new RoutineScheduler(clock);
    }

    /// <summary>The current engine's world, or the calling flow's idle world when no engine is current.</summary>
    public static EngineWorld Current => Engine.Current?.World ?? (idle.Value ??= new EngineWorld(new WorldSettings()));

    /// <summary>This world's one <typeparamref name="T"/>: the state a subsystem keeps per engine, made on first use.</summary>
    public T State<T>() where T : class, new()
    {
        int i = StateSlot<T>.index;
        var table = states;
        if ((uint)i < (uint)table.Length && table[i] is T state)
            return state;
        return AddState<T>(i);
    }

    private T AddState<T>(int i) where T : class, new()
    {
        if (i >= states.Length)
            Array.Resize(ref states, System.Math.Max(i + 1, states.Length * 2));
        var state = new T();
        states[i] = state;
        return state;
    }

    public void ScheduleDestroy(Object obj, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, clock.timeAsDouble + delay));
            return;
        }
        if (obj.destroyPending)
            return;
        obj.destroyPending = true;
        pendingDestroys.Add(obj);
    }

    /// <summary>Destroys what was scheduled for this frame, including what those destroys schedule.</summary>
    public void RunDeferredDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = clock.timeAsDouble;
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = delayedDestroys[i];
                if (due > now + 1e-6 && !target.isDestroyed)
                    continue;
                delayedDestroys.RemoveAt(i);
                if (!target.isDestroyed && !target.destroyPending)
                {
                    target.destroyPending = true;
                    pendingDestroys.Add(target);
                }
            }
        }
        for (int i = 0; i < pendingDestroys.Count; i++)
        {
            var target = pendingDestroys[i];
            if (!target.isDestroyed)
                Object.DestroyImmediate(target);
        }
        pendingDestroys.Clear();
    }

    public void RunStarts()
    {
        int n = starts.BeginWalk();
        for (int i = 0; i < n; i++)
        {
            var b = starts[i];
            if (b is null)
                continue;
            starts.Remove(b);
            b.RunStart();
        }
        starts.EndWalk();
    }

    public void RunUpdates() => Walk<UpdateCall>(updates);

    public void RunLateUpdates() => Walk<LateUpdateCall>(lateUpdates);

    public void RunFixedUpdates() => Walk<FixedUpdateCall>(fixedUpdates);

    private interface ICall
    {
        static abstract void Invoke(ScriptBehaviour b);
    }

    private struct UpdateCall : ICall
    {
        public static void Invoke(ScriptBehaviour b) => b.InvokeUpdate();
    }

    private struct LateUpdateCall : ICall
    {
        public static void Invoke(ScriptBehaviour b) => b.InvokeLateUpdate();
    }

    private struct FixedUpdateCall : ICall
    {
        public static void Invoke(ScriptBehaviour b) => b.InvokeFixedUpdate();
    }

    /// <summary>
    /// Calls one per-frame method on each entry. The try block wraps the whole loop so the hot path
    /// stays tight; after an exception the walk goes on with the next entry.
    /// </summary>
    private static void Walk<TCall>(SlotList<ScriptBehaviour> list) where TCall : struct, ICall
    {
        int n = list.BeginWalk();
        int i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = list[i];
                    if (b is not null)
                        TCall.Invoke(b);
                }
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, list[i]);
                i++;
            }
        }
        list.EndWalk();
    }
}
