using TarnEngine;

namespace VeskFramework;

/// <summary>Checks a newly loaded scene one frame later, once its objects exist, then removes itself.</summary>
public sealed class GameQualitySceneChecker : ScriptBehaviour
{
    public Scene sceneToCheck { get; set; }

    protected override void Start()
    {
        GameQualitySettings.OnSceneLoadedCheck(sceneToCheck);
        Destroy(sceneObject);
    }
}
