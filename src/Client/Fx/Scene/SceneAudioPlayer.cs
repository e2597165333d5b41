using TarnEngine;

/// <summary>Plays a sound effect by path for the animation events of clips on its object.</summary>
public class SceneAudioPlayer : ScriptBehaviour
{
    [AnimationEventCallable]
    public void audio(string audioPath) => VeskFramework.AudioHub.PlaySFXByPath(audioPath, 1f);
}
