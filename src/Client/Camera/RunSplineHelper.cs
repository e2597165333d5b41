/*
 * Prepares a track node's objects for a spline run and then follows the trigger in a player-locked
 * run. TrackControllerNode puts the component on its relativeGo and calls InitRunSplineHelper
 * before it restarts or prepares the controller. LateUpdate works from what that call stored.
 */
using Tarn.Platform.Splines;
using TarnEngine;

namespace VeskFramework;

/// <summary>Places the track node's root when a spline run starts, and keeps it on the trigger during a locked run.</summary>
public sealed class RunSplineHelper : ScriptBehaviour
{
    public SceneObject? relativeGo { get; private set; }

    public Transform? target { get; private set; }

    public SplineRelativeMode positionMode { get; private set; }

    public void InitRunSplineHelper(SplineController? sc, Spline? cs, TrackControllerNode node, Transform? targetPoint, Transform? relativePoint, bool reTarget)
    {
        ArgumentNullException.ThrowIfNull(node);
        relativeGo = node.relativeGo;
        target = targetPoint;
        // Without a spline, positionMode keeps its earlier value and nothing is moved.
        if (cs == null)
            return;
        cs.SetDirty();
        positionMode = cs.positionMode;
        if (relativeGo != null)
        {
            var t = relativeGo.transform;
            // A mode whose reference transform is null matches no case, so relativeGo stays where
            // it was.
            switch (positionMode)
            {
                case SplineRelativeMode.WorldMode:
                    t.position = Vector3.zero;
                    t.rotation = Quaternion.identity;
                    break;
                case SplineRelativeMode.BattleCenterMode when relativePoint != null:
                    t.position = relativePoint.position;
                    t.rotation = relativePoint.rotation;
                    break;
                case SplineRelativeMode.PlayerMode or SplineRelativeMode.PlayerLockMode when targetPoint != null:
                    t.position = targetPoint.position;
                    t.rotation = targetPoint.rotation;
                    break;
            }
        }
        // Root gets its world pose after relativeGo has moved; if it hangs below relativeGo, the
        // reverse order would drag it off the camera.
        var root = node.GetRoot();
        var main = VeskCameraManager.GetMainCamera();
        if (root != null && main != null)
        {
            root.position = main.transform.position;
            root.rotation = main.transform.rotation;
        }
        if (sc != null)
            sc.spline = cs;
        if (relativeGo != null && relativeGo.GetComponent<FreeView>() is { } view)
            view.enabled = false;
    }

    protected override void LateUpdate()
    {
        // The rotation stays as set at the start of the run.
        if (positionMode == SplineRelativeMode.PlayerLockMode && relativeGo != null && target != null)
            relativeGo.transform.position = target.position;
    }
}
