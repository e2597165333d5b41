namespace TarnEngine;

/// <summary>One clip curve bound to a live property of the animated hierarchy.</summary>
internal sealed class CurveTarget
{
    public CurveTarget(AnimationCurve curve, Object target, Action<Object, float> apply)
    {
        this.curve = curve;
        this.target = target;
        this.apply = apply;
    }

    public readonly AnimationCurve curve;
    public readonly Object target;
    public readonly Action<Object, float> apply;
}
