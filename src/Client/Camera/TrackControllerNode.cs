/*
 * Runs a camera along a spline clone that hangs under splineRoot. prepareSpline loads or re-uses
 * the clone, and InitSpCamera places it, wires the end event and restarts the controller;
 * OnSpReachEnd then cleans up and either calls the stored callback or asks the manager for the
 * default node. PreviewTrackInit loads in the same way but leaves the controller paused, to be
 * moved by PreviewTrackSet and PreviewTrackWarp. Both ways need the controller that
 * LoadPrefabFinish looks up.
 */
using LuaEngine;
using Quarnel;
using Tarn.Platform.Splines;
using TarnEngine;

namespace VeskFramework;

/// <summary>
/// Moves the camera along a designed spline: the spline template is placed by its position mode, the
/// run starts from the current camera pose, and at the end the script's callback runs or the camera
/// returns to the default node over the spline's return time. Also the scrubbed preview track.
/// </summary>
public sealed class TrackControllerNode : BaseControllerNode
{
    private SplineController? sc;
    /// <summary>
    /// DestroySpline leaves this set, so it is compared with a new path only while splineGo exists.
    /// </summary>
    private string? nowSplinePath;
    private SceneObject? splineGo;
    /// <summary>
    /// The trigger of the current run; PlaceSplineRoot may fill it with the offline player when the
    /// caller gave none.
    /// </summary>
    private Transform? targetPoint;
    /// <summary>
    /// Made in the constructor and kept until OnDestroy, while spline clones come and go beneath
    /// it.
    /// </summary>
    private readonly SceneObject splineRoot;
    private Transform? relativePoint;
    private Action? endCallback;
    private RunSplineHelper? rch;
    private readonly Action<SplineController> onReachEnd;

    public TrackControllerNode(string templatePath, int index)
        : base(templatePath, index)
    {
        nodeType = CameraControllerNodeType.TrackController;
        splineRoot = new SceneObject("SplineRoot");
        onReachEnd = OnSpReachEnd;
    }

    public SceneObject? relativeGo { get; private set; }

    public SplineController? Controller => sc;

    public SceneObject? SplineGo => splineGo;

    public SceneObject SplineRoot => splineRoot;

    public override void LoadPrefabFinish()
    {
        // relativeGo keeps the template's top object, which the position modes move, while nodeGo
        // may step down to the child that carries the controller.
        relativeGo = nodeGo;
        if (Child(nodeGo, "ControllerGo") is { } controllerGo)
            nodeGo = controllerGo;
        sc = nodeGo!.GetComponentInChildren<SplineController>(true);
        // The controller stays off until a run, a preview or playSplineIfNot needs it.
        if (sc != null)
            sc.enabled = false;
    }

    public override void active(Transform? preNodeTransform, float fixedTime)
    {
        base.active(preNodeTransform, fixedTime);
        var root = GetRoot();
        if (preNodeTransform != null && root != null)
        {
            root.position = preNodeTransform.position;
            root.rotation = preNodeTransform.rotation;
        }
    }

    /// <summary>
    /// The argument is ignored: a request to deactivate, such as the one from
    /// DeactiveAllUnusedNode, leaves this node's objects on.
    /// </summary>
    public override void SetNodeActive(bool active) => base.SetNodeActive(true);

    /// <summary>
    /// Loads (or re-uses) the spline and starts a run. False when the spline template did not load,
    /// so no run was started and no end will come.
    /// </summary>
    public bool prepareSpline(string splinePath, Action? endCallbackAction, Transform? trigger, bool editorMode, bool autoPlay, bool reTarget, bool keepPos)
    {
        if (splineGo != null)
        {
            if (splinePath == nowSplinePath)
            {
                // Listeners go before the stop, so nothing the stop might raise can reach
                // OnSpReachEnd and use up a callback.
                sc?.onEndReached?.RemoveAllListeners();
                sc?.Stop();
                targetPoint = trigger;
                endCallback = endCallbackAction;
                InitSpCamera(editorMode, autoPlay, reTarget, keepPos);
                return true;
            }
            DestroySpline();
        }
        nowSplinePath = splinePath;
        // The flag is read right after LoadObject returns, which relies on the sync mode having
        // run the callback by then. It stays false when nothing was loaded or cloned.
        bool started = false;
        LoaderFactory.LoadObject(splinePath, LoaderMode.Sync, (isOk, loader) =>
        {
            if (loader is not LoaderObject)
                return;
            splineGo = loader.GetClone();
            if (splineGo == null)
                return;
            targetPoint = trigger;
            endCallback = endCallbackAction;
            started = InitSpCamera(editorMode, autoPlay, reTarget, keepPos);
        });
        return started;
    }

    public bool InitSpCamera(bool editorMode, bool autoPlay, bool reTarget, bool keepPos)
    {
        // The pose is copied into values at once, because the placement below can move the very
        // transform that before refers to.
        var before = VeskCameraManager.GetCurCameraGroupTransform();
        var beforePosition = before != null ? before.position : Vector3.zero;
        var beforeRotation = before != null ? before.rotation : Quaternion.identity;
        var cs = splineGo == null ? null : splineGo.GetComponentInChildren<Spline>(true);
        if (cs == null || sc == null)
            return false;
        // This comes before the helper is set up, since it may still fill in targetPoint, which
        // the helper receives.
        if (editorMode)
            PlaceSplineRoot(cs.positionMode);
        splineGo!.transform.SetParent(splineRoot.transform, false);
        splineGo.transform.localPosition = Vector3.zero;
        splineGo.transform.localRotation = Quaternion.identity;
        rch = Util.VeskAddComponent<RunSplineHelper>(relativeGo!);
        relativePoint = VeskCameraManager.BattleCenter;
        sc.enabled = true;
        rch.InitRunSplineHelper(sc, cs, this, targetPoint, relativePoint, reTarget);
        var root = GetRoot();
        // The helper has just moved relativeGo and root; this puts the controller object back to
        // the pose held before the run, so a follow-on run does not jump.
        if (keepPos && nodeGo != null && before != null)
        {
            nodeGo.transform.position = beforePosition;
            nodeGo.transform.rotation = beforeRotation;
        }
        // Bends the start of the spline to the camera by giving the first control point root's
        // local pose. It has to follow every step that moves root, and SetDirty marks the changed
        // spline for recalculation.
        if (reTarget && root != null && cs.GetControlPoint(0) is { } first)
        {
            first.position = root.localPosition;
            first.rotation = root.localRotation;
            cs.SetDirty();
        }
        // A fresh event drops the listeners of earlier runs, and the one-time listener lets a run
        // end once.
        sc.onEndReached = new SplineEvent();
        sc.onEndReached.AddOnceListener(onReachEnd);
        sc.initialPosition = 0f;
        sc.autoPlay = autoPlay;
        // Restart comes last, after the start position and autoPlay have been set.
        sc.Restart();
        return true;
    }

    private void PlaceSplineRoot(SplineRelativeMode mode)
    {
        var t = splineRoot.transform;
        switch (mode)
        {
            case SplineRelativeMode.BattleCenterMode:
                // Without a battle centre, splineRoot keeps its present pose.
                if (VeskCameraManager.BattleCenter is { } center)
                {
                    t.position = center.position;
                    t.rotation = center.rotation;
                }
                break;
            case SplineRelativeMode.WorldMode:
                t.position = Vector3.zero;
                t.rotation = Quaternion.identity;
                break;
            default:
                // The player modes go through the manager, which moves the splineRoot of its
                // current track node to the offline player.
                VeskCameraManager.SetPlayerRelativePosToSpline();
                var player = VeskCameraManager.Instance.offlinePlayer;
                if (targetPoint == null && player != null)
                    targetPoint = player.transform;
                break;
        }
    }

    public void OnSpReachEnd(SplineController controller)
    {
        // Read first, because the callback or the switch below may change which spline the
        // controller holds.
        float returnTime = sc != null && sc.spline != null ? sc.spline.returnTime : 0f;
        if (sc != null)
        {
            sc.onEndReached?.RemoveAllListeners();
            sc.Stop();
            sc.enabled = false;
        }
        // The ended run lets go of its helper before the callback, so a run the callback starts keeps its own.
        if (rch != null)
        {
            TarnEngine.Object.DestroyImmediate(rch);
            rch = null;
        }
        var cb = endCallback;
        // Cleared before the call, so a callback that starts another run can store its own without
        // losing it here.
        endCallback = null;
        if (cb is not null)
            cb();
        else
            VeskCameraManager.SwitchToNode(returnTime, VeskCameraManager.Instance.defaultNode);
    }

    public void playSplineIfNot()
    {
        if (sc == null)
            return;
        // Serves a run loaded with autoPlay off; one that is already playing is not started again.
        sc.enabled = true;
        sc.autoPlay = true;
        if (!sc.isPlaying)
            sc.Play();
    }

    public void DestroySpline()
    {
        sc?.Stop();
        if (splineGo != null)
        {
            EngineUtils.Destroy(splineGo);
            splineGo = null;
        }
    }

    /// <summary>Prepares a preview track at <paramref name="initTF"/> without playing; false when the spline did not load.</summary>
    public bool PreviewTrackInit(string splinePath, Transform? trigger, float initTF)
    {
        if (splineGo != null)
            DestroySpline();
        // Drops the callback of an abandoned run so that the preview cannot trigger it.
        endCallback = null;
        targetPoint = trigger;
        nowSplinePath = splinePath;
        bool ready = false;
        LoaderFactory.LoadObject(splinePath, LoaderMode.Sync, (isOk, loader) =>
        {
            if (loader is not LoaderObject)
                return;
            splineGo = loader.GetClone();
            if (splineGo != null)
                ready = PreviewTrackLoadCb(initTF);
        });
        return ready;
    }

    public bool PreviewTrackLoadCb(float initTF)
    {
        var cs = splineGo == null ? null : splineGo.GetComponentInChildren<Spline>(true);
        if (cs == null || sc == null)
            return false;
        splineGo!.transform.SetParent(splineRoot.transform, false);
        splineGo.transform.localPosition = Vector3.zero;
        splineGo.transform.localRotation = Quaternion.identity;
        rch = Util.VeskAddComponent<RunSplineHelper>(relativeGo!);
        relativePoint = VeskCameraManager.BattleCenter;
        rch.InitRunSplineHelper(sc, cs, this, targetPoint, relativePoint, false);
        // With no end event, scrubbing to the end of the track does not hand the camera back to
        // the default node.
        sc.onEndReached = null;
        cs.Refresh();
        sc.initialPosition = initTF;
        sc.autoPlay = false;
        sc.Prepare();
        return true;
    }

    public void PreviewTrackSet(float tf)
    {
        if (sc == null)
            return;
        // Positions are fractions of the track: 1.4 becomes 1 and -0.2 becomes 0.
        sc.position = Mathf.Clamp01(tf);
        sc.ApplyPosition();
    }

    public void PreviewTrackWarp(float deltaTF) => sc?.Warp(deltaTF);

    public void SetRelativeGoPos(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        splineRoot.transform.position = t.position;
        splineRoot.transform.rotation = t.rotation;
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        DestroySpline();
        // The node made splineRoot itself, apart from its template, so it must destroy it itself.
        TarnEngine.Object.Destroy(splineRoot);
    }
}
