/*
 * Keeps the run list, and the engine already joined so its step isn't added twice.
 */
using TarnEngine;

namespace Tarn.Platform.Tweening;

/// <summary>One engine's running tweens.</summary>
internal sealed class TweenState
{
    internal readonly List<TweenCore> Running = new(128);
    internal Engine? attachedTo;
}
