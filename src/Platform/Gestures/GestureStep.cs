using TarnEngine;

namespace Tarn.Platform.Gestures;

/// <summary>The engine input step that turns this frame's touches into gesture events.</summary>
internal sealed class GestureStep : IFrameStep
{
    public void Run() => TouchGestures.Update();
}
