using TarnEngine;
using VeskFramework;

namespace VeskProfile;

/// <summary>Holds the town camera at the Euler angles a developer sets in <see cref="rotation"/>. No code creates it.</summary>
public sealed class TransferPlayerByEditor : ScriptBehaviour
{
    public Vector3 rotation;
    public Transform? cameraTrans;
    public IWorldCrawlCamera? freeform;

    protected override void Awake()
    {
        GameQualitySettings.SetGameQuality(0);
        cameraTrans = SceneObject.Find("CityTargetControllerNode(Clone)")?.transform;
        freeform = cameraTrans?.GetComponentInChildren<IWorldCrawlCamera>();
        foreach (string name in (string[])["DynamicUIRoot", "UIRoot", "EntityRoot"])
            SceneObject.Find(name)?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (cameraTrans == null)
            return;
        cameraTrans.eulerAngles = rotation;
        freeform?.AutoCorrectCamera();
    }
}
