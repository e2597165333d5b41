/*
 * Wires a loaded camera node to its FaceLookAt and starts the slide that blends in from the
 * previous camera. LoadPrefabFinish must run first, since it finds the constraint and records the
 * place to slide back to. SetCameraPosition moves the node and records again.
 */
using TarnEngine;

namespace VeskFramework;

/// <summary>A camera that keeps facing a target; activated with a blend time it slides from the previous camera back to its designed place.</summary>
public sealed class FaceControllerNode : BaseControllerNode
{
    private FaceLookAt? lookComp;
    private float minDist;

    public FaceControllerNode(string templatePath, int index)
        : base(templatePath, index) => nodeType = CameraControllerNodeType.FaceTargetController;

    public FaceLookAt? LookAt => lookComp;

    public override void LoadPrefabFinish()
    {
        // Searched from the node's root, before nodeGo is narrowed to a child and the constraint
        // could fall outside the search.
        lookComp = nodeGo!.GetComponentInChildren<FaceLookAt>(true);
        lookComp?.recordInitPosition();
        if (Child(nodeGo, "RotateGo") is { } rotate)
            nodeGo = rotate;
        // Looks under RotateGo if that was found, otherwise under the root.
        if (Child(nodeGo, "DistGo") is { } dist)
        {
            nodeGo = dist;
            minDist = dist.transform.localPosition.z;
        }
    }

    public override void SetTarget(Transform? tf, bool immidiate)
    {
        if (lookComp != null)
            lookComp.target = tf;
    }

    public override void active(Transform? preNodeTransform, float fixedTime)
    {
        base.active(preNodeTransform, fixedTime);
        if (fixedTime <= 0f || lookComp == null || preNodeTransform == null || nodeGo == null)
            return;
        // Adds the offset from nodeGo to the constraint's object, so that a nodeGo carried along
        // with it starts at the previous camera. With the previous camera at x = 3, the constraint
        // at 10 and nodeGo at 8, the start is 3 + 10 - 8 = 5.
        var start = preNodeTransform.position + lookComp.transform.position - nodeGo.transform.position;
        lookComp.SmoothBackTransform(start, preNodeTransform.rotation, fixedTime, minDist);
    }

    public override void SetCameraPosition(Vector3 cameraPosition)
    {
        if (nodeGo == null)
            return;
        nodeGo.transform.position = cameraPosition;
        lookComp?.recordInitPosition();
    }
}
