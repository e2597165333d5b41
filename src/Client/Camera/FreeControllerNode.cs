/*
 * Moves a camera node and its marker to a position given in world space, using the objects that
 * LoadPrefabFinish looked up.
 */
using TarnEngine;

namespace VeskFramework;

/// <summary>A camera placed at a script-given position, with a marker object moved along.</summary>
public sealed class FreeControllerNode : BaseControllerNode
{
    private SceneObject? cubeGo;

    public FreeControllerNode(string templatePath, int index)
        : base(templatePath, index) => nodeType = CameraControllerNodeType.FreeTargetController;

    public override void LoadPrefabFinish()
    {
        // Must come before nodeGo is changed to CameraParentGo, because the search for the marker
        // starts at nodeGo.
        cubeGo = Child(nodeGo, "Cube");
        if (Child(nodeGo, "CameraParentGo") is { } parent)
            nodeGo = parent;
    }

    public override void SetCameraPosition(Vector3 cameraPosition)
    {
        if (nodeGo != null)
            nodeGo.transform.position = cameraPosition;
        if (cubeGo != null)
            cubeGo.transform.position = cameraPosition;
    }
}
