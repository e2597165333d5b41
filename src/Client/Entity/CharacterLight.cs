using TarnEngine;

namespace VeskFramework;

/// <summary>
/// Keeps its object (a light) at the camera's follow target plus <see cref="Offset"/>, whatever the camera
/// follows now; the rotation stays. Main thread only.
/// </summary>
public sealed class CharacterLight : ScriptBehaviour
{
    [SerializeField]
    public Vector3 Offset;

    protected override void Update()
    {
        var rig = VeskCameraManager.CameraGrp?.groupGo;
        if (rig == null)
            return;
        var follow = rig.GetComponentInParent<CameraController>(true);
        var target = follow != null ? follow.target : null;
        if (target == null)
            return;
        transform.position = target.position + Offset;
    }
}
