using TarnEngine;

/// <summary>Plays a sound effect by path for the animation events of clips on its object.</summary>
public class SceneAudioPlayer : ScriptBehaviour
{
    // Stand-in: the audio hub's PlaySFXByPath (the audio issue makes it real); the user-interface sound player until then.
    [AnimationEventCallable]
    public void audio(string audioPath) => VeskFramework.AudioHub.PlayUISfxByPath(audioPath, 1, 1f);
}
