/*
 * Compares each frame's accelerometer reading with the previous one and calls the held script
 * function when the change exceeds the threshold. A start method stores the function and enables
 * the component, OnEnable takes the first reading to compare with, and Update does the test. The
 * monitor owns the function: it disposes it on replacement, on disabling outside a call, or after
 * one call when TriggerOnlyOnce is set.
 */
using TarnEngine;
using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>Calls one script function when the device is shaken harder than a threshold (accelerometer, per frame).</summary>
[LuaClass]
public sealed class ShakeMonitor : SingletonManagerBehaviour<ShakeMonitor>
{
    public float ShakeThreshold = 2f;

    /// <summary>0: squared length of the change; 1, 2, 3: change of x, y or z; anything else never triggers.</summary>
    public int ThresholdType;

    public bool TriggerOnlyOnce = true;

    private Vector3 oldAcceleration;
    private LuaFunctionRef? shakeCallback;
    /// <summary>
    /// True while the script function runs, so that a script stopping the monitor from inside it
    /// does not get the running function disposed by OnDisable.
    /// </summary>
    private bool calling;

    public static void StartShakeMonitor(LuaFunctionRef? callback)
    {
        var monitor = Instance;
        monitor.SetCallback(callback);
        monitor.enabled = true;
    }

    public static void StartShakeMonitor(LuaFunctionRef? callback, float threshold, int type, bool once)
    {
        var monitor = Instance;
        monitor.SetCallback(callback);
        monitor.ShakeThreshold = threshold;
        monitor.ThresholdType = type;
        monitor.TriggerOnlyOnce = once;
        monitor.enabled = true;
    }

    public static void StopShakeMonitor() => Instance.enabled = false;

    private void SetCallback(LuaFunctionRef? callback)
    {
        if (!ReferenceEquals(shakeCallback, callback))
            shakeCallback?.Dispose();
        shakeCallback = callback;
    }

    protected override void OnEnable() => oldAcceleration = Input.acceleration;

    protected override void OnDisable()
    {
        if (calling)
            return;
        shakeCallback?.Dispose();
        shakeCallback = null;
    }

    protected override void Update()
    {
        var r = Input.acceleration;
        // Type 0 compares a squared length, so the default threshold of 2 needs a change longer
        // than about 1.41.
        float value = ThresholdType switch
        {
            0 => (oldAcceleration - r).sqrMagnitude,
            1 => oldAcceleration.x - r.x,
            2 => oldAcceleration.y - r.y,
            3 => oldAcceleration.z - r.z,
            _ => 0f,
        };
        if (Math.Abs(value) > ShakeThreshold && shakeCallback is { } callback)
        {
            calling = true;
            try
            {
                ScriptCallback.Call(callback);
            }
            finally
            {
                calling = false;
            }
            // The script may have set another function during the call; that one is kept for its
            // own shake.
            if (TriggerOnlyOnce && ReferenceEquals(shakeCallback, callback))
            {
                callback.Dispose();
                shakeCallback = null;
            }
        }
        oldAcceleration = r;
    }
}
