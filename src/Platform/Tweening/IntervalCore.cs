namespace Tarn.Platform.Tweening;

/// <summary>A tween that animates nothing: delayed calls and callbacks placed in sequences.</summary>
internal sealed class IntervalCore : TweenCore
{
    private static readonly Stack<IntervalCore> Pool = new();

    internal static IntervalCore Rent()
    {
        if (!Pool.TryPop(out var core)) return new IntervalCore();
        core.pooled = false;
        return core;
    }

    protected override void ApplyFactor(float factor, int loopIndex, bool backwards) { }

    internal override void Recycle()
    {
        if (pooled) return;
        Reset();
        pooled = true;
        Pool.Push(this);
    }
}
