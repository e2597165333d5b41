using TarnEngine;
using VeskFramework;

namespace Quarnel.UI;

/// <summary>Plays one of a list of UI sounds when a clip's event names its index.</summary>
public class UIAniAudioSet : ScriptBehaviour
{
    [SerializeField]
    public List<string> clipPaths { get; set; } = [];

    [AnimationEventCallable]
    public void playAnimationAudio(int index)
    {
        if (clipPaths is { } paths && index >= 0 && index < paths.Count)
            AudioHub.PlayUISfxByPath(paths[index], 1, 1f);
    }
}
