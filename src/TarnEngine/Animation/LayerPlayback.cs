namespace TarnEngine;

/// <summary>What one layer plays: the current state and, during a cross-fade, the state it fades to.</summary>
internal sealed class LayerPlayback
{
    public AnimatorControllerLayer layer = null!;
    public float weight;

    public AnimatorState? current;
    public ClipBinding? currentBinding;
    /// <summary>Seconds into the current state; grows past the length.</summary>
    public float currentTime;

    public AnimatorState? next;
    public ClipBinding? nextBinding;
    public float nextTime;
    public float fadeElapsed;
    public float fadeDuration;

    public bool inTransition => next is not null;

    public float fadeWeight => next is null ? 0f : fadeDuration <= 0f ? 1f : Mathf.Clamp01(fadeElapsed / fadeDuration);
}
