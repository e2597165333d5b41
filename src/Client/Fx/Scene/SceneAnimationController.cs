/*
 * Scene players are collected once in Awake and registered by id, so scripts reach them through
 * the manager. Play and stop calls then fan out to the group, skipping destroyed players.
 */
using TarnEngine;

/// <summary>Groups the scene players below it under <see cref="SceneAniID"/> for <see cref="VeskFramework.SceneAnimationMgr"/>.</summary>
public class SceneAnimationController : ScriptBehaviour
{
    [SerializeField]
    public int SceneAniID = 1;

    public ScenePlayerBase[] animators = [];

    protected override void Awake()
    {
        VeskFramework.SceneAnimationMgr.RegisterController(SceneAniID, this);
        // Passing true includes inactive objects; without it, a player whose object starts hidden
        // would never be played.
        animators = sceneObject.GetComponentsInChildren<ScenePlayerBase>(true);
    }

    protected override void OnDestroy() => VeskFramework.SceneAnimationMgr.UnRegisterController(SceneAniID);

    public void PlaySceneAnmation()
    {
        foreach (var p in animators)
        {
            if (p != null)
                p.StartDelayPlay(this);
        }
    }

    public void Stop()
    {
        foreach (var p in animators)
        {
            if (p != null)
                p.Stop();
        }
    }
}
