namespace TarnEngine;

/// <summary>A clip's curves resolved against one animator's hierarchy: transform channels by pose slot, other properties directly.</summary>
internal sealed class ClipBinding
{
    public ClipBinding(AnimationClip clip, TransformChannel[] channels, CurveTarget[] others)
    {
        this.clip = clip;
        this.channels = channels;
        this.others = others;
    }

    public readonly AnimationClip clip;
    public readonly TransformChannel[] channels;
    public readonly CurveTarget[] others;
}
