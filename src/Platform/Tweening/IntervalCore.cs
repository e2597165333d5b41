namespace Tarn.Platform.Tweening;

/// <summary>A tween that animates nothing: delayed calls and callbacks placed in sequences.</summary>
internal sealed class IntervalCore : TweenCore
{
    protected override void ApplyFactor(float factor, int loopIndex, bool backwards) { }

    internal override void Recycle() => TweenPool<IntervalCore>.Return(this);
}
