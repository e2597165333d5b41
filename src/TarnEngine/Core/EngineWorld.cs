namespace TarnEngine;

/// <summary>
/// The per-process state every object shares: the per-frame lists, routines and pending destroys.
/// Reset when an engine starts, so each engine (and each test) begins from nothing.
/// </summary>
internal static class EngineWorld
{
    public static readonly SlotList<ScriptBehaviour> updates = new(ScriptBehaviour.UpdateList);
    public static readonly SlotList<ScriptBehaviour> lateUpdates = new(ScriptBehaviour.LateList);
    public static readonly SlotList<ScriptBehaviour> fixedUpdates = new(ScriptBehaviour.FixedList);
    public static readonly SlotList<ScriptBehaviour> starts = new(ScriptBehaviour.StartList);
    public static readonly RoutineScheduler routines = new();

    private static readonly List<Object> pendingDestroys = [];
    private static readonly List<(Object Target, double Due)> delayedDestroys = [];

    public static void ScheduleDestroy(Object obj, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Time.timeAsDouble + delay));
            return;
        }
        if (obj.destroyPending)
            return;
        obj.destroyPending = true;
        pendingDestroys.Add(obj);
    }

    /// <summary>Destroys what was scheduled for this frame, including what those destroys schedule.</summary>
    public static void RunDeferredDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Time.timeAsDouble;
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

    public static void RunStarts()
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

    public static void RunUpdates() => Walk<UpdateCall>(updates);

    public static void RunLateUpdates() => Walk<LateUpdateCall>(lateUpdates);

    public static void RunFixedUpdates() => Walk<FixedUpdateCall>(fixedUpdates);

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

    public static void Reset()
    {
        updates.Clear();
        lateUpdates.Clear();
        fixedUpdates.Clear();
        starts.Clear();
        routines.Clear();
        pendingDestroys.Clear();
        delayedDestroys.Clear();
        Time.Reset();
        SceneManager.Reset();
        Web.WebRequestAsyncOperation.Reset();
        Physics.world.Reset();
        Navigation.NavMesh.Reset();
        Navigation.NavMeshAgent.ResetAll();
    }
}
