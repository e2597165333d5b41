/*
 * Turns a factor into a value: it interpolates between a start and an end through TOps and hands
 * the result to the setter. The start is read from the getter at initialisation unless one was set
 * beforehand.
 */
namespace Tarn.Platform.Tweening;

/// <summary>A tween of one value read by a getter and written by a setter.</summary>
internal sealed class ValueTweenCore<T, TOps> : TweenCore where TOps : struct, ITweenValueOps<T>
{
    internal Func<T>? getter;
    internal Action<T>? setter;
    internal T startValue = default!;
    internal T endValue = default!;
    internal bool hasStartValue;

    protected override void Initialise()
    {
        if (!hasStartValue) startValue = getter!();
    }

    protected override void ApplyFactor(float factor, int loopIndex, bool backwards)
    {
        T from = startValue, to = endValue;
        if (loopIndex > 0 && loopType == LoopType.Incremental)
        {
            // Both ends move by whole spans: with the vector operations, loop 2 of a tween from 0
            // to 10 runs from 20 to 30.
            from = TOps.Offset(startValue, startValue, endValue, loopIndex);
            to = TOps.Offset(endValue, startValue, endValue, loopIndex);
        }
        setter!(TOps.Lerp(from, to, factor));
    }

    /// <summary>
    /// Clearing the delegates keeps an idle instance from holding their targets alive.
    /// </summary>
    internal override void Reset()
    {
        base.Reset();
        getter = null;
        setter = null;
        startValue = default!;
        endValue = default!;
        hasStartValue = false;
    }

    internal override void Recycle() => TweenPool<ValueTweenCore<T, TOps>>.Return(this);
}
