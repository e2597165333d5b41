/*
 * Gets an effect from EffectFactory, at once or through a callback, and hosts it under a UI object
 * until it is stopped. Both routes end in TurnOnEffController, which places, sorts and starts the
 * effect, or releases it when the player has stopped in the meantime. The flag isStoped carries
 * that decision across the wait for a load. Disabling leaves the stop to a routine on the
 * AppEngine host, and enabling or playing again before the frame ends cancels it.
 */
using System.Collections;
using Quarnel;
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;
using VeskUtils;

namespace VeskFramework.EffectSystem;

/// <summary>
/// Shows one pooled effect as part of a UI object: parented under it, on its layer, sorted with its
/// canvas and optionally masked with it. Plays when enabled (unless told otherwise), stops at the end
/// of the frame it is disabled in, and hands the effect back to the pool.
/// </summary>
[LuaClass]
public class LazyEffectPlayer : ScriptBehaviour
{
    private const int NoCanvasOrder = -99;

    [SerializeField, LuaIgnore] public string EffectPath = string.Empty;
    [SerializeField, LuaIgnore] public bool PlayOnEnable = true;
    [SerializeField, LuaIgnore] public bool IsSync;
    [SerializeField, LuaIgnore] public bool NeedUIModelMask;
    [SerializeField, LuaIgnore] public int EffectBaseOrder;
    [SerializeField, LuaIgnore] public bool IsSetOrder;

    [LuaIgnore] public EffectController? effController;
    [LuaIgnore] public bool isStoped = true;
    /// <summary>
    /// Looked up from the canvases on the first take-over and then kept, so later reparenting does
    /// not refresh it. While it still holds the marker, the search runs again for each effect.
    /// </summary>
    [LuaIgnore] public int sortingOrder = NoCanvasOrder;

    private Routine? stopEffectCoroutine;
    private Action<EffectController?>? turnOnCallback;
    private bool destroyed;
    private readonly List<Transform> layerScratch = [];

    public void PlayEffect()
    {
        CancelDelayedStop();
        if (effController != null)
            effController.TurnOffAndDespawn();
        effController = null;
        if (string.IsNullOrEmpty(EffectPath))
            return;
        // Must be cleared before the request, because TurnOnEffController gives back an effect
        // that arrives while this is true.
        isStoped = false;
        if (IsSync)
            TurnOnEffController(EffectFactory.CreateEffectSync(EffectPath));
        else
            EffectFactory.CreateEffectAsync(EffectPath, turnOnCallback ??= TurnOnEffController);
    }

    public void PlayNamedEffect(string effPath)
    {
        EffectPath = effPath ?? string.Empty;
        PlayEffect();
    }

    public void StopEffect()
    {
        if (effController != null)
        {
            SetEffectBaseOrder(effController);
            effController.TurnOffAndDespawn();
        }
        effController = null;
        isStoped = true;
    }

    [LuaIgnore]
    public void SetEffectBaseOrder(EffectController? controller)
    {
        if (controller != null && controller.GetComponent<UIRendererOrder>() is { } order)
            order.SetBaseOrder(EffectBaseOrder);
    }

    [LuaIgnore]
    public void SetEffectBaseOrder(int baseOrder)
    {
        EffectBaseOrder = baseOrder;
        SetEffectBaseOrder(effController);
    }

    /// <summary>Takes over a created effect; one that arrives after the player stopped goes back to the pool.</summary>
    [LuaIgnore]
    public virtual void TurnOnEffController(EffectController? controller)
    {
        if (controller == null)
            return;
        // An asynchronous load can finish after this object was disabled or destroyed, so the
        // state is checked on arrival.
        if (destroyed || this == null || !isActiveAndEnabled || isStoped)
        {
            EffectFactory.ReleaseEffect(controller);
            return;
        }
        // With two loads pending, the later arrival replaces the one already showing.
        if (effController != null && effController != controller)
            effController.TurnOffAndDespawn();
        if (NeedUIModelMask && effController != controller)
            controller.AddUIModelMask();
        if (sortingOrder == NoCanvasOrder)
            sortingOrder = FindCanvasOrder();
        // Without a canvas there is no order to shift by; the marker value is no order.
        if (IsSetOrder && sortingOrder != NoCanvasOrder)
            controller.SetSortingOrder(sortingOrder);
        effController = controller;
        var t = controller.transform;
        t.SetParent(transform, false);
        t.localPosition = Vector3.zero;
        t.localScale = Vector3.one;
        controller.TurnOn();
        int layer = sceneObject.layer;
        controller.sceneObject.GetComponentsInChildren(true, layerScratch);
        foreach (var child in layerScratch)
            child.sceneObject.layer = layer;
        layerScratch.Clear();
        SetEffectBaseOrder(controller);
    }

    /// <summary>
    /// Walks up from this object and lets each canvas found overwrite the last, stopping at one
    /// that overrides sorting. With a nested canvas of order 5 under a root of order 20, the result
    /// is 20, or 5 if the nested one overrides. Without any canvas the marker is returned.
    /// </summary>
    private int FindCanvasOrder()
    {
        int order = NoCanvasOrder;
        for (var t = transform; t is not null; t = t.parent)
        {
            var canvas = t.sceneObject.GetComponent<Canvas>();
            if (canvas is null)
                continue;
            order = canvas.sortingOrder;
            if (canvas.overrideSorting)
                break;
        }
        return order;
    }

    protected override void OnEnable()
    {
        CancelDelayedStop();
        if (PlayOnEnable)
            PlayEffect();
    }

    protected override void OnDisable()
    {
        CancelDelayedStop();
        isStoped = true;
        // The routine runs on the host because this object is being disabled. Without an active
        // host no stop is scheduled, and the effect stays held until the next play, stop or
        // destroy.
        if (effController != null && AppEngine.EngineInstance is { } host && host.isActiveAndEnabled)
            stopEffectCoroutine = host.StartRoutine(StopAtEndOfFrame());
    }

    private IEnumerator StopAtEndOfFrame()
    {
        yield return Yielders.EndOfFrame;
        stopEffectCoroutine = null;
        StopEffect();
    }

    private void CancelDelayedStop()
    {
        if (stopEffectCoroutine is not null && AppEngine.EngineInstance is { } host && host != null)
            host.StopRoutine(stopEffectCoroutine);
        stopEffectCoroutine = null;
    }

    protected override void OnDestroy()
    {
        // Set before stopping, so a load that finishes afterwards is released instead of being
        // attached to a dead object.
        destroyed = true;
        CancelDelayedStop();
        StopEffect();
    }
}
