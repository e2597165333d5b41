/*
 * StartDelayPlay checks IsValidPlayer, then calls Play at once or after DelayTime; subclasses
 * override Play and Stop.
 */
using System.Collections;
using TarnEngine;
using VeskUtils;

/// <summary>A scene player with an optional start delay, played by its group's controller.</summary>
public class ScenePlayerBase : ScriptBehaviour
{
    [SerializeField]
    public float DelayTime;

    public virtual void StartDelayPlay(SceneAnimationController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (!IsValidPlayer())
            return;
        // The wait runs as a routine on the controller, so it does not depend on this player's
        // object being active.
        if (DelayTime == 0f)
            Play();
        else
            controller.StartRoutine(DelayPlay());
    }

    private IEnumerator DelayPlay()
    {
        yield return Yielders.GetWaitForSeconds(DelayTime);
        // The player can be destroyed during the wait.
        if (this != null)
            Play();
    }

    public virtual bool IsValidPlayer() => true;

    public virtual void Play()
    {
    }

    public virtual void Stop()
    {
    }
}
