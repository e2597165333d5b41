/*
 * Camera node whose template nests an animator object and a camera object; the base constructor
 * loads it, and LoadPrefabFinish moves the attach object inward to the deepest one found.
 * initAnimatorController has to load a controller before playCameraAnimator can start a state. A
 * started state leaves the end callback armed, and the event put at each clip's end is what brings
 * control back to OnAnimOver. deactive disarms the callback, so a clip that ends later calls
 * nothing.
 */
using Quarnel;
using TarnEngine;

namespace VeskFramework;

/// <summary>
/// A camera moved by an animator playing a designed camera clip, optionally in front of a trigger
/// object; at the clip's end it calls the script back or returns to the default node.
/// </summary>
public sealed class AnimatorControllerNode : BaseControllerNode
{
    /// <summary>The function every camera clip ends by calling.</summary>
    public const string AnimOverEvent = "OnAnimOver";

    private TargetFollower? followComp;
    private Animator? anim;
    private Action? endCallback;
    private LoaderFile? controllerLoader;
    private string? nowControllerPath;

    /// <summary>
    /// The kind is set in this body because the base constructor sets None as its last step, after
    /// the template has loaded.
    /// </summary>
    public AnimatorControllerNode(string templatePath, int index)
        : base(templatePath, index) => nodeType = CameraControllerNodeType.AnimatorTargetController;

    public Animator? CameraAnimator => anim;

    public TargetFollower? Follower => followComp;

    public override void LoadPrefabFinish()
    {
        // The base calls this only after storing the clone in nodeGo, and the follower sits on
        // that outer clone, so it is fetched before nodeGo moves inward.
        followComp = nodeGo!.GetComponent<TargetFollower>();
        if (Child(nodeGo, "AnimatorGo") is not { } animatorGo)
            return;
        nodeGo = animatorGo;
        anim = animatorGo.GetComponent<Animator>();
        if (Child(animatorGo, "CameraGo") is { } cameraGo)
            nodeGo = cameraGo;
    }

    public void initAnimatorController(string animatorPath)
    {
        if (animatorPath == nowControllerPath)
            return;
        nowControllerPath = animatorPath;
        if (controllerLoader is not null)
        {
            // The controller is taken off the animator before its loader is released, so the
            // animator does not keep using an asset that has been given back.
            if (anim != null && anim.runtimeAnimatorController != null)
                anim.runtimeAnimatorController = null;
            LoaderFactory.ReleaseLoader(controllerLoader);
            controllerLoader = null;
        }
        controllerLoader = LoaderFactory.LoadFile(animatorPath, LoaderMode.Sync, null);
        if (controllerLoader.Asset is not { } asset)
            return;
        var controller = asset as RuntimeAnimatorController;
        if (anim != null)
            anim.runtimeAnimatorController = controller;
        if (controller is null)
            return;
        // This replaces the clip's whole event list, so a 2.5 s clip is left with a single event
        // at 2.5 s.
        foreach (var clip in controller.animationClips)
            clip.events = [new AnimationEvent { time = clip.length, functionName = AnimOverEvent }];
    }

    /// <summary>Plays a camera state; false, with nothing armed, when no controller is loaded or the state does not start.</summary>
    public bool playCameraAnimator(string stateName, Action? endCallbackAction, Transform? trigger)
    {
        if (controllerLoader is null)
            return false;
        endCallback = endCallbackAction;
        if (followComp != null)
        {
            // With no trigger the follower is switched off and the node stays where it is.
            followComp.Target = trigger;
            if (trigger != null)
            {
                followComp.transform.rotation = trigger.rotation;
                followComp.transform.position = trigger.position;
                followComp.enabled = true;
            }
            else
            {
                followComp.enabled = false;
            }
        }
        if (anim != null && anim.runtimeAnimatorController != null)
        {
            anim.Play(stateName, -1, 0f);
            for (int layer = 0; layer < anim.layerCount; layer++)
            {
                // The state counts as started once one layer reports it as current; a name that no
                // layer reports falls through to the undo below.
                if (anim.GetCurrentAnimatorStateInfo(layer).IsName(stateName))
                    return true;
            }
        }
        // Nothing plays, so no clip end would ever hand the camera back.
        endCallback = null;
        if (followComp != null)
        {
            followComp.enabled = false;
            followComp.Target = null;
        }
        return false;
    }

    public void OnAnimOver()
    {
        if (followComp != null)
        {
            followComp.enabled = false;
            followComp.Target = null;
        }
        // inActive is true while the node is active, so a clip that ends after deactive neither
        // calls back nor switches nodes.
        if (inActive)
        {
            if (endCallback is not null)
            {
                var cb = endCallback;
                endCallback = null;
                cb();
            }
            else
            {
                VeskCameraManager.SwitchToNode(0f, VeskCameraManager.Instance.defaultNode);
            }
        }
        endCallback = null;
    }

    public override void active(Transform? preNodeTransform, float fixedTime)
    {
        inActive = true;
        SetNodeActive(true);
    }

    public override void deactive()
    {
        inActive = false;
        if (followComp != null)
        {
            followComp.enabled = false;
            followComp.Target = null;
        }
        endCallback = null;
    }

    /// <summary>
    /// The argument is ignored: a call with false still leaves the attach object switched on.
    /// </summary>
    public override void SetNodeActive(bool active) => base.SetNodeActive(true);
}
