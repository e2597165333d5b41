using TarnEngine;

namespace Tarn.Platform.Tweening;

/// <summary>The engine frame step that advances the tweens by the frame's scaled and unscaled time.</summary>
internal sealed class TweenStep : IFrameStep
{
    public void Run() => Tweens.Update(Time.deltaTime, Time.unscaledDeltaTime);
}
