/*
 * Counts down from a set duration, calling back at each interval and at the end. InitTimer stores
 * the settings, StartTimer loads them into the running counters, and Update then subtracts the
 * time elapsed since the previous frame. Each event calls its delegate first and the matching
 * virtual method second.
 */
using TarnEngine;

namespace KrelSDK;

/// <summary>
/// A countdown on game time. Time spent while the object was inactive is caught up at the next tick,
/// with at most one tick call per frame.
/// </summary>
public class TimerBase : ScriptBehaviour
{
    private float mLastFrameTime;
    private float mTime;
    private float mIntervalTime;
    private float mDuration;
    private float mIntervalDuration;
    private bool isPaused = true;
    private Action? mCallbackStop;
    private Action? mCallbackStart;
    private Action? mCallbackTick;

    /// <summary>Seconds left.</summary>
    public float TimeLeft => mTime;

    public bool IsPaused => isPaused;

    /// <summary>
    /// Leaves the timer paused and TimeLeft unchanged; the new duration takes effect at StartTimer.
    /// </summary>
    public void InitTimer(float duration, float interval)
    {
        mDuration = duration;
        mIntervalDuration = interval;
        isPaused = true;
    }

    public void StartTimer()
    {
        mLastFrameTime = Time.time;
        mTime = mDuration;
        mIntervalTime = mIntervalDuration;
        isPaused = false;
        // Called after the counters are set, so the callback sees the full time left and a running
        // timer.
        mCallbackStart?.Invoke();
        StartCallback();
    }

    public void PauseTimer() => isPaused = true;

    public void StopTimer()
    {
        isPaused = true;
        RunStop();
    }

    public void SetStartCallback(Action? action) => mCallbackStart = action;

    public void SetStopCallback(Action? action) => mCallbackStop = action;

    public void SetTickCallback(Action? action) => mCallbackTick = action;

    public virtual void StartCallback()
    {
    }

    public virtual void StopCallback()
    {
    }

    public virtual void TickCallback()
    {
    }

    protected override void Update() => tick();

    private void tick()
    {
        if (isPaused)
            return;
        var now = Time.time;
        var dt = now - mLastFrameTime;
        mLastFrameTime = now;
        mTime -= dt;
        mIntervalTime -= dt;
        // Adding the interval instead of resetting it keeps the overrun. With an interval of 1 and
        // a 3.5 second gap, the counter goes to -2.5, ticks to -1.5, and the next two frames tick
        // as well.
        if (mIntervalTime < 0f)
        {
            mCallbackTick?.Invoke();
            TickCallback();
            mIntervalTime += mIntervalDuration;
        }
        // Tested after the interval, so a tick due in the final frame comes before the stop
        // callbacks.
        if (mTime < 0f)
        {
            RunStop();
            isPaused = true;
        }
    }

    private void RunStop()
    {
        mCallbackStop?.Invoke();
        StopCallback();
    }
}
