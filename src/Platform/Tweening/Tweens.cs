using TarnEngine;

namespace Tarn.Platform.Tweening;

/// <summary>
/// Creates tweens and runs them. The engine's tween step calls <see cref="Update"/> once a frame
/// with the scaled and the unscaled delta time. Tweens start playing at once (their first values
/// are set by the next step); their start values are read when they start, after their delay.
/// Main thread only.
/// </summary>
public static class Tweens
{
    private static TweenState S => Engine.CurrentState<TweenState>();

    /// <summary>The ease of tweens that set none: OutQuad. Sequences run linearly on their own timeline.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private static readonly TweenStep StepHook = new();

    /// <summary>Root tweens alive (playing, paused or kept after completion).</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (TweenCore t in S.Running)
            {
                if (t.isActive && t.parent == null) n++;
            }
            return n;
        }
    }

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Value<float, FloatOps>(getter, setter, endValue, duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Value<Vector2, Vector2Ops>(getter, setter, endValue, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Value<Vector3, Vector3Ops>(getter, setter, endValue, duration);

    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Value<Vector4, Vector4Ops>(getter, setter, endValue, duration);

    /// <summary>A rotation by the shortest way to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Value<Quaternion, QuaternionOps>(getter, setter, endValue, duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Value<Color, ColorOps>(getter, setter, endValue, duration);

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> at every step.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue)
    {
        var core = TweenPool<ValueTweenCore<float, FloatOps>>.Rent();
        core.setter = onValue;
        core.startValue = from;
        core.hasStartValue = true;
        core.endValue = to;
        return Register(core, duration);
    }

    public static Sequence Sequence()
    {
        SequenceCore core = TweenPool<SequenceCore>.Rent();
        Register(core, 0f);
        core.ease = Ease.Linear;
        return new Sequence(core);
    }

    /// <summary>Calls <paramref name="callback"/> once, <paramref name="delay"/> seconds from now.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        IntervalCore core = NewInterval(Math.Max(0f, delay));
        core.onComplete = callback;
        core.unscaled = ignoreTimeScale;
        return new Tween(core);
    }

    internal static Tween Value<T, TOps>(Func<T> getter, Action<T> setter, T endValue, float duration)
        where TOps : struct, ITweenValueOps<T>
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var core = TweenPool<ValueTweenCore<T, TOps>>.Rent();
        core.getter = getter;
        core.setter = setter;
        core.endValue = endValue;
        return Register(core, duration);
    }

    internal static IntervalCore NewInterval(float duration)
    {
        IntervalCore core = TweenPool<IntervalCore>.Rent();
        Register(core, duration);
        return core;
    }

    private static Tween Register(TweenCore core, float duration)
    {
        AttachToEngine();
        core.Activate();
        core.duration = Math.Max(0f, duration);
        S.Running.Add(core);
        return new Tween(core);
    }

    /// <summary>Kills every tween (nested ones included) whose id equals, or whose target is, <paramref name="idOrTarget"/>.</summary>
    /// <returns>The number of tweens killed.</returns>
    public static int Kill(object idOrTarget, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        int count = 0;
        int n = S.Running.Count;
        for (int i = 0; i < n; i++)
        {
            TweenCore t = S.Running[i];
            if (!t.isActive || t.parent != null) continue;
            if (t.Matches(idOrTarget))
            {
                t.Kill(complete);
                count++;
            }
            else if (t is SequenceCore s)
            {
                count += s.KillMatchingChildren(idOrTarget, complete);
            }
        }
        return count;
    }

    /// <summary>True when a living tween (nested ones included) has that id or target.</summary>
    public static bool IsTweening(object idOrTarget)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        foreach (TweenCore t in S.Running)
        {
            if (!t.isActive || t.parent != null) continue;
            if (t.Matches(idOrTarget) || (t is SequenceCore s && s.AnyChildMatches(idOrTarget))) return true;
        }
        return false;
    }

    public static void KillAll(bool complete = false)
    {
        int n = S.Running.Count;
        for (int i = 0; i < n; i++)
        {
            if (S.Running[i].parent == null) S.Running[i].Kill(complete);
        }
    }

    /// <summary>
    /// Advances every playing tween: unscaled ones by <paramref name="unscaledDeltaTime"/>, the others
    /// by <paramref name="deltaTime"/>. Tweens created during the step start with the next one. A
    /// tween whose callback throws is logged and killed; the others go on.
    /// </summary>
    public static void Update(float deltaTime, float unscaledDeltaTime)
    {
        int n = S.Running.Count;
        for (int i = 0; i < n; i++)
        {
            TweenCore t = S.Running[i];
            if (!t.isActive || !t.isPlaying || t.parent != null) continue;
            try
            {
                if (!IsTargetAlive(t.target)) t.Kill(false);
                else t.Step(t.unscaled ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                t.Kill(false);
            }
        }
        Compact();
    }

    // Drops killed and nested tweens from the run list without allocating; killed roots go back to the pools.
    private static void Compact()
    {
        int write = 0;
        for (int read = 0; read < S.Running.Count; read++)
        {
            TweenCore t = S.Running[read];
            if (t.parent != null) continue;
            if (!t.isActive)
            {
                t.Recycle();
                continue;
            }
            S.Running[write++] = t;
        }
        S.Running.RemoveRange(write, S.Running.Count - write);
    }

    // The running engine drives the tweens from its tween step; a new engine (tests start many) is joined on first use.
    private static void AttachToEngine()
    {
        Engine? engine = Engine.Current;
        if (engine == null || ReferenceEquals(engine, S.attachedTo)) return;
        engine.AddStep(FrameStage.Tweens, StepHook);
        S.attachedTo = engine;
    }

    /// <summary>A destroyed engine object is no longer a valid target.</summary>
    internal static bool IsTargetAlive(object? target) => target is not TarnEngine.Object o || o;

    /// <summary>Kills and forgets every tween; for tests and shutdown.</summary>
    public static void Clear()
    {
        KillAll();
        Compact();
    }
}
