using TarnEngine;

namespace VeskFramework;

/// <summary>
/// The effect, audio and camera services the model component calls on animation events, reached through
/// replaceable hooks until their subsystems provide them. Main thread only.
/// </summary>
public static class ModelAuxServices
{
    /// <summary>Plays a one-shot effect sound by asset path at a volume.</summary>
    // Stand-in: effects and audio fill it with AudioHub.PlaySFXByPath
    public static Action<string, float> PlaySFXByPath { get; set; } = static (_, _) => { };

    /// <summary>Plays a weighted random clip of an audio group; a group that does not exist plays nothing.</summary>
    // Stand-in: effects and audio fill it with AudioHub.randomPlayInAudioGroup
    public static Action<int> RandomPlayInAudioGroup { get; set; } = static _ => { };

    /// <summary>Spawns the effect of a template path and hands back its object (never called for a path that does not load).</summary>
    // Stand-in: effects fill it with EffectFactory.CreateEffectAsync, SetAnimationEffect and Play
    public static Action<string, Transform> PlayAnimationEffect { get; set; } = static (_, _) => { };

    /// <summary>Runs the main camera along a camera path with an end callback and the trigger transform.</summary>
    // Stand-in: camera fills it with VeskCameraManager.MainCameraRunSpline
    public static Action<string, Action?, Transform> MainCameraRunSpline { get; set; } = static (_, _, _) => { };

    /// <summary>Ends the main camera's path run.</summary>
    // Stand-in: camera fills it with VeskCameraManager.MainCameraStopSpline
    public static Action<float> MainCameraStopSpline { get; set; } = static _ => { };

    /// <summary>The camera rig's root object that IK look-at follows; none without a rig.</summary>
    // Stand-in: camera fills it with VeskCameraManager.CameraGrp's groupGo
    public static Func<Transform?> CameraGroupRoot { get; set; } = static () => VeskCameraManager.GetMainCamera()?.transform;
}
