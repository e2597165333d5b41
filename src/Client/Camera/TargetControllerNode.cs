/*
 * Forwards camera requests to a CameraController and touch requests to a FreeForm, both found once
 * the template has loaded; a request for a missing one does nothing. The manager calls
 * TargetNodeSwitch when the previous node was a follow node too, and active otherwise. Both copy
 * the old pose when the time is zero and blend when it is positive, with SetActiveCo giving
 * orbiting back afterwards.
 */
using System.Collections;
using TarnEngine;
using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>
/// The follow camera's node: finds the <see cref="CameraController"/> and <see cref="FreeForm"/> in its
/// template, routes the manager's requests to them and takes over the previous camera pose when it
/// becomes active, with touch orbiting off while a blend runs.
/// </summary>
public sealed class TargetControllerNode : BaseControllerNode
{
    private CameraController? cc;
    private FreeForm? ff;

    public TargetControllerNode(string templatePath, int index)
        : base(templatePath, index) => nodeType = CameraControllerNodeType.TargetController;

    public CameraController? Controller => cc;

    public FreeForm? Orbit => ff;

    public override void LoadPrefabFinish()
    {
        cc = nodeGo!.GetComponentInChildren<CameraController>(true);
        ff = nodeGo.GetComponentInChildren<FreeForm>(true);
    }

    public override void SetTarget(Transform? tf, bool immidiate) => cc?.SetTarget(tf);

    public override void SaveCameraState() => cc?.SaveCameraState();

    public override void SetCameraRotation(int type, float duration, float x, float y, float z, float distance) =>
        cc?.SetCameraState(type, duration, x, y, z, distance);

    public override void OnSetDefault()
    {
        if (ff != null)
            ff.transform.rotation = Quaternion.identity;
    }

    public override void active(Transform? preNodeTransform, float fixedTime)
    {
        base.active(preNodeTransform, fixedTime);
        if (cc != null && preNodeTransform != null)
        {
            if (fixedTime > 0f)
            {
                cc.ChaseToCamera(preNodeTransform, fixedTime);
            }
            else
            {
                cc.transform.position = preNodeTransform.position;
                cc.transform.rotation = preNodeTransform.rotation;
            }
        }
        // An orbit that is already off, for example through DisableOpera, stays off here, because
        // no coroutine is started that would turn it on.
        if (fixedTime > 0f && cc != null && ff != null && ff.enabled)
        {
            ff.enabled = false;
            cc.StartRoutine(SetActiveCo(fixedTime));
        }
    }

    public void TargetNodeSwitch(TargetControllerNode preNode, Transform? preNodeTransform, float fixedTime)
    {
        ArgumentNullException.ThrowIfNull(preNode);
        // This path does not go through active, so it sets the flag that RegEvent tests and
        // switches the node's objects on itself.
        inActive = true;
        SetNodeActive(true);
        if (cc != null && preNodeTransform != null)
        {
            if (fixedTime > 0f)
            {
                // The blend starts from the point the previous controller was aiming at; if that
                // node has no controller, the old camera position stands in.
                cc.TargetSwitch(preNode.cc != null ? preNode.cc.getTargetPosWithOffset() : preNodeTransform.position, preNodeTransform, fixedTime);
            }
            else
            {
                cc.transform.position = preNodeTransform.position;
                cc.transform.rotation = preNodeTransform.rotation;
            }
        }
        if (fixedTime > 0f && cc != null && ff != null)
        {
            ff.enabled = false;
            cc.StartRoutine(SetActiveCo(fixedTime));
        }
    }

    /// <summary>Waits the blend out in game time, then gives touch orbiting back.</summary>
    public IEnumerator SetActiveCo(float dur)
    {
        // The orbit component may be gone by the time the wait ends, hence the check after it.
        yield return new WaitForSeconds(dur);
        if (ff != null)
            ff.enabled = true;
    }

    public override void deactive()
    {
        // Finger events are dropped as well, so a node that has given up the camera stops reacting
        // to touches.
        base.deactive();
        UnregEvent();
    }

    public void RegEvent(int fingerIndex)
    {
        // Registering needs an active node, while UnregEvent works in either state, which lets
        // deactive call it last.
        if (inActive)
            ff?.RegEvent(fingerIndex);
    }

    public void UnregEvent() => ff?.UnregEvent();

    public void SetHorizAngelLimit(bool limit, float minAngel, float maxAngel) => ff?.SetHorizAngelLimit(limit, minAngel, maxAngel);

    public void DisableOpera(bool disable)
    {
        if (ff != null)
            ff.enabled = !disable;
    }

    public void StartChasePlayerBack() => ff?.startAutoChaseTarget();

    public void StopChasePlayerBack() => ff?.stopAutoChaseTarget();

    public void SetMonitorEvent(LuaFunctionRef? cb, float monitorMin, float monitorMax) => ff?.SetMonitorEvent(cb, monitorMin, monitorMax);

    public void ForceSetConfig(Transform cameraTransform, Transform lookTransform)
    {
        if (cc == null || cameraTransform == null || lookTransform == null)
            return;
        cc.SetTarget(lookTransform);
        // A duration of 0 applies the pose without a blend. The offset runs from the look point to
        // the camera: a camera at (0, 5, -10) looking at (0, 1, 0) gives (0, 4, -10).
        cc.SetCameraState(0f, cameraTransform.rotation, cameraTransform.position - lookTransform.position);
    }
}
