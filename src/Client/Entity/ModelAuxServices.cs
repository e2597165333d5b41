using Quarnel;
using TarnEngine;

namespace VeskFramework;

/// <summary>
/// The effect, audio and camera services the model component calls on animation events. Hooks, so that
/// tests can record the calls. Main thread only.
/// </summary>
public sealed class ModelAuxServices
{
    /// <summary>The current client world's hooks.</summary>
    public static ModelAuxServices Current => ClientWorld.Current.Get(static () => new ModelAuxServices());

    /// <summary>Plays a one-shot effect sound by asset path at a volume.</summary>
    public Action<string, float> PlaySFXByPath { get; set; } = AudioHub.PlaySFXByPath;

    /// <summary>Plays a weighted random clip of an audio group; a group that does not exist plays nothing.</summary>
    public Action<int> RandomPlayInAudioGroup { get; set; } = AudioHub.randomPlayInAudioGroup;

    /// <summary>Spawns the effect of a template path on the model's transform (never called for a path that does not load).</summary>
    public Action<string, Transform> PlayAnimationEffect { get; set; } = PlayEffectOnModel;

    /// <summary>Runs the main camera along a camera path with an end callback and the trigger transform.</summary>
    public Action<string, Action?, Transform> MainCameraRunSpline { get; set; } = RunSpline;

    /// <summary>Ends the main camera's path run.</summary>
    public Action<float> MainCameraStopSpline { get; set; } = VeskCameraManager.MainCameraStopSpline;

    /// <summary>The camera rig's root object that IK look-at follows; none without a rig.</summary>
    public Func<Transform?> CameraGroupRoot { get; set; } = RigRoot;

    private static void RunSpline(string path, Action? endCallback, Transform trigger) =>
        VeskCameraManager.MainCameraRunSpline(path, endCallback, trigger, false);

    private static Transform? RigRoot() =>
        VeskCameraManager.CameraGrp?.groupGo is { } root && root != null ? root.transform : null;

    // The model may be gone by the time an asynchronous load answers.
    private static void PlayEffectOnModel(string path, Transform model) =>
        EffectFactory.CreateEffectAsync(path, effect =>
        {
            if (effect == null || model == null)
                return;
            effect.SetAnimationEffect(model);
            if (EffectFactory.hasTimeScale)
                EffectFactory.AddEffectInScaleDict(effect);
            effect.TurnOn();
        });
}
