using System.Collections;

namespace TarnEngine;

/// <summary>
/// Base of every script component: lifecycle callbacks and routines. The engine calls a callback
/// only when the script type overrides it.
/// </summary>
public class ScriptBehaviour : Behaviour, ISlotted
{
    internal const int UpdateList = 0, LateList = 1, FixedList = 2, StartList = 3;

    internal readonly Callbacks callbacks;
    private bool awoken;
    private bool started;
    private bool enabledState;
    private int updateSlot = -1, lateSlot = -1, fixedSlot = -1, startSlot = -1;
    private List<Routine>? routines;
    // The world whose lists hold this behaviour: taken once, so it always leaves the lists it joined.
    private EngineWorld? joinedWorld;

    protected ScriptBehaviour()
    {
        callbacks = CallbackTable.For(GetType());
    }

    internal bool isAwoken => awoken;

    private EngineWorld world => joinedWorld ??= EngineWorld.Current;

    ref int ISlotted.Slot(int listId)
    {
        switch (listId)
        {
            case UpdateList: return ref updateSlot;
            case LateList: return ref lateSlot;
            case FixedList: return ref fixedSlot;
            default: return ref startSlot;
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnLowMemory() { }
    /// <summary>The size of this object's <see cref="RectTransform"/> rectangle changed.</summary>
    protected virtual void OnRectTransformDimensionsChange() { }
    /// <summary>A trigger pair with <paramref name="other"/> began overlapping in this fixed step.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    /// <summary>A trigger pair with <paramref name="other"/> stopped overlapping (also when one side was switched off or destroyed).</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>On a camera's object: before the camera culls; <c>Camera.current</c> is that camera.</summary>
    protected virtual void OnPreCull() { }

    /// <summary>On a camera's object: after culling, before the camera draws.</summary>
    protected virtual void OnPreRender() { }

    /// <summary>On a camera's object: after the camera drew.</summary>
    protected virtual void OnPostRender() { }

    /// <summary>On a renderer's object: once per camera about to draw that renderer, with the camera current.</summary>
    protected virtual void OnWillRenderObject() { }

    /// <summary>Starts a routine; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Routine(this, routine);
        if (isDestroyed || owner is null || !owner.activeInHierarchy)
        {
            EngineLog.LogError($"A routine could not be started because '{name}' is inactive or destroyed.");
            handle.MarkFinished();
            return handle;
        }
        (routines ??= []).Add(handle);
        world.routines.Run(handle);
        return handle;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.host != this)
            return;
        world.routines.Stop(routine);
    }

    /// <summary>Stops the routine that was started with this enumerator.</summary>
    public void StopRoutine(IEnumerator? routine)
    {
        if (routine is null || routines is null)
            return;
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            if (routines[i].root == routine)
            {
                world.routines.Stop(routines[i]);
                return;
            }
        }
    }

    public void StopAllRoutines()
    {
        if (routines is null)
            return;
        while (routines.Count > 0)
            world.routines.Stop(routines[^1]);
    }

    internal void RoutineEnded(Routine routine) => routines?.Remove(routine);

    internal bool Has(Callbacks flag) => (callbacks & flag) != 0;

    internal override void HandleActivated()
    {
        if (isDestroyed)
            return;
        if (!awoken)
        {
            awoken = true;
            if (Has(Callbacks.Awake))
                Call(Callbacks.Awake);
            if (isDestroyed || owner is null || !owner.activeInHierarchy)
                return;
        }
        if (enabled && !enabledState)
            EnableNow();
    }

    internal override void HandleDeactivated()
    {
        if (enabledState)
            DisableNow();
        StopAllRoutines();
    }

    internal override void HandleEnabledChanged()
    {
        if (!awoken || isDestroyed || owner is null || !owner.activeInHierarchy)
            return;
        if (enabled && !enabledState)
            EnableNow();
        else if (!enabled && enabledState)
            DisableNow();
    }

    internal override void HandleDestroying()
    {
        if (enabledState)
            DisableNow();
        StopAllRoutines();
        if (awoken && Has(Callbacks.OnDestroy))
            Call(Callbacks.OnDestroy);
        StopAllRoutines();
    }

    private void EnableNow()
    {
        enabledState = true;
        if (Has(Callbacks.OnEnable))
            Call(Callbacks.OnEnable);
        if (!enabledState || isDestroyed)
            return;
        if (started)
            RegisterFrameCalls();
        else if (Has(Callbacks.Start | Callbacks.Update | Callbacks.LateUpdate | Callbacks.FixedUpdate))
            world.starts.Add(this);
        else
            started = true;
    }

    private void DisableNow()
    {
        enabledState = false;
        world.starts.Remove(this);
        world.updates.Remove(this);
        world.lateUpdates.Remove(this);
        world.fixedUpdates.Remove(this);
        if (Has(Callbacks.OnDisable))
            Call(Callbacks.OnDisable);
    }

    /// <summary>The start pass: Start, then the per-frame lists from the next walk on.</summary>
    internal void RunStart()
    {
        started = true;
        if (Has(Callbacks.Start))
            Call(Callbacks.Start);
        if (enabledState && !isDestroyed)
            RegisterFrameCalls();
    }

    private void RegisterFrameCalls()
    {
        if (Has(Callbacks.Update))
            world.updates.Add(this);
        if (Has(Callbacks.LateUpdate))
            world.lateUpdates.Add(this);
        if (Has(Callbacks.FixedUpdate))
            world.fixedUpdates.Add(this);
    }

    // The per-frame paths call these directly inside the engine's own try blocks.
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void SendPause(bool paused)
    {
        try
        {
            OnApplicationPause(paused);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, this);
        }
    }

    internal void SendTrigger(bool enter, Collider other)
    {
        try
        {
            if (enter)
                OnTriggerEnter(other);
            else
                OnTriggerExit(other);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, this);
        }
    }

    /// <summary>Calls one parameterless callback, logging what it throws.</summary>
    internal void Call(Callbacks callback)
    {
        try
        {
            switch (callback)
            {
                case Callbacks.Awake: Awake(); break;
                case Callbacks.OnEnable: OnEnable(); break;
                case Callbacks.Start: Start(); break;
                case Callbacks.OnDisable: OnDisable(); break;
                case Callbacks.OnDestroy: OnDestroy(); break;
                case Callbacks.OnApplicationQuit: OnApplicationQuit(); break;
                case Callbacks.OnLowMemory: OnLowMemory(); break;
                case Callbacks.OnRectTransformDimensionsChange: OnRectTransformDimensionsChange(); break;
                case Callbacks.OnPreCull: OnPreCull(); break;
                case Callbacks.OnPreRender: OnPreRender(); break;
                case Callbacks.OnPostRender: OnPostRender(); break;
                case Callbacks.OnWillRenderObject: OnWillRenderObject(); break;
                default: throw new ArgumentOutOfRangeException(nameof(callback));
            }
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, this);
        }
    }
}
