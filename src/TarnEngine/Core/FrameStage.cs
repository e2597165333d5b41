namespace TarnEngine;

/// <summary>
/// The points of a frame where subsystems add their work (<see cref="Engine.AddStep(FrameStage, IFrameStep, int)"/>),
/// in the order a frame reaches them.
/// </summary>
public enum FrameStage
{
    /// <summary>After the raw input was read: gestures and other input interpretation.</summary>
    AfterInput,
    /// <summary>After the starts and the fixed steps, before the components' per-frame updates.</summary>
    BeforeUpdates,
    /// <summary>After the routines resumed: tweens.</summary>
    Tweens,
    /// <summary>Animation clips, after the tweens.</summary>
    Animation,
    /// <summary>After the animator controllers were evaluated, before the late updates.</summary>
    AfterAnimators,
    /// <summary>After the late updates and the audio: canvas layout and graphics rebuilds.</summary>
    CanvasRebuild,
    /// <summary>Drawn after the cameras, inside the graphics frame (overlays).</summary>
    Render,
    /// <summary>After the end-of-frame routines, before the deferred destroys.</summary>
    EndOfFrame,
}
