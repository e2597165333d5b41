using Quarnel;
using TarnEngine;

namespace VeskFramework;

/// <summary>
/// One camera set-up of the camera manager: a template cloned under the camera root, which the rig is
/// attached to while the node is active. The template is loaded synchronously inside the constructor,
/// so each kind's <see cref="LoadPrefabFinish"/> runs before the kind's own constructor body.
/// </summary>
public abstract class BaseControllerNode
{
    protected BaseControllerNode(string templatePath, int index)
    {
        path = templatePath;
        key = index;
        CreateControllerNode();
        nodeType = CameraControllerNodeType.None;
    }

    public string path { get; }

    public int key { get; }

    public CameraControllerNodeType nodeType { get; protected set; }

    /// <summary>The attach object: the clone first, then the inner object the kind chose; none when the template failed.</summary>
    public SceneObject? nodeGo { get; protected set; }

    public bool inActive { get; protected set; }

    public void CreateControllerNode() => LoaderFactory.LoadObject(path, LoaderMode.Sync, OnTemplateLoaded);

    private void OnTemplateLoaded(bool isOk, LoaderBase loader)
    {
        if (!isOk || loader is not LoaderObject)
            return;
        var clone = loader.GetClone();
        if (clone == null)
            return;
        nodeGo = clone;
        clone.transform.SetParent(VeskCameraManager.Root, true);
        LoadPrefabFinish();
    }

    public virtual void LoadPrefabFinish()
    {
    }

    public virtual Transform? GetNodeTransform() => nodeGo == null ? null : nodeGo.transform;

    public virtual void SetTarget(Transform? tf, bool immidiate)
    {
    }

    public virtual void OnSetDefault()
    {
    }

    public virtual void SaveCameraState()
    {
    }

    public virtual void SetCameraPosition(Vector3 cameraPosition)
    {
    }

    public virtual void SetCameraRotation(int type, float duration, float x, float y, float z, float distance)
    {
    }

    /// <summary>Where the rig is attached.</summary>
    public virtual Transform? GetRoot() => nodeGo == null ? null : nodeGo.transform;

    public virtual void active(Transform? preNodeTransform, float fixedTime)
    {
        inActive = true;
        SetNodeActive(true);
    }

    public virtual void deactive() => inActive = false;

    public virtual void OnDestroy() => EngineUtils.Destroy(nodeGo);

    public virtual void SetNodeActive(bool active)
    {
        if (nodeGo != null)
            nodeGo.SetActive(active);
    }

    protected static SceneObject? Child(SceneObject? parent, string name) =>
        parent == null ? null : parent.transform.Find(name)?.sceneObject;
}
