/*
 * Ties depth of field to the follow camera's zoom. OnEnable finds both camera components on its
 * own object, switches the effect on and keeps its settings in beginSet. Update then measures the
 * distance each frame, picks one of three bands and writes the result to the effect; neighbouring
 * bands meet at the same values, so the picture does not jump at a border.
 */
using Quarnel;
using TarnEngine;

namespace VeskFramework;

/// <summary>
/// Drives the camera's depth of field from the camera-to-target distance of the follow camera on the
/// same object: the minimum-distance values close in, blending to the maximum-distance values across the
/// zoom range, and back toward the profile's own values beyond it.
/// </summary>
public sealed class CamDoFTracker : ScriptBehaviour
{
    private FreeForm? freeForm;
    private CameraController? camController;
    private CameraDoFSettings beginSet;
    private CameraDoFSettings curSet;

    [SerializeField] public float MinDistFocusDistance { get; set; } = 2f;
    [SerializeField] public float MinDistAperture { get; set; } = 2.2f;
    [SerializeField] public float MinDistFocalLength { get; set; } = 50f;
    [SerializeField] public float MaxDistFocusDistance { get; set; } = 4f;
    [SerializeField] public float MaxDistAperture { get; set; } = 2.8f;
    [SerializeField] public float MaxDistFocalLength { get; set; } = 50f;

    /// <summary>The depth-of-field effect of a post-processing component; none before the component has its profile.</summary>
    internal static CamDoFSeam Seam => ClientWorld.Current.Get(static () => new CamDoFSeam());

    private static Func<PostEffectBehaviour, ICameraDepthOfField?> DepthOfFieldOf => Seam.DepthOfFieldOf;

    internal static ICameraDepthOfField? ProfileDepthOfField(PostEffectBehaviour pp) =>
        pp.GetEffectComponent<DepthOfFieldComponent>() is { model: not null } dof ? dof : null;

    protected override void OnEnable()
    {
        freeForm = GetComponent<FreeForm>();
        camController = GetComponent<CameraController>();
        if (freeForm == null || camController == null)
            return;
        var pp = VeskCameraManager.ensurePostFX(true);
        if (pp == null)
            return;
        pp.enabled = true;
        if (DepthOfFieldOf(pp) is not { } dof)
            return;
        if (!dof.modelEnabled)
            dof.ResetModel();
        // Read after a possible reset; the band beyond the maximum distance fades back toward
        // these values.
        beginSet = dof.settings;
        dof.CancelFading();
        dof.modelEnabled = true;
    }

    protected override void Update()
    {
        // An empty or reversed zoom range stops here, which also keeps the division by max - min
        // below from being by zero.
        if (freeForm == null || camController == null || freeForm.MaxDistance <= freeForm.MinDistance || camController.target == null)
            return;
        var pp = VeskCameraManager.ensurePostFX(false);
        // The effect is looked up again each frame, and while its model is switched off nothing is
        // written to it.
        if (pp == null || !pp.enabled || DepthOfFieldOf(pp) is not { modelEnabled: true } dof)
            return;
        float d = Vector3.Distance(transform.position, camController.target.position);
        float min = freeForm.MinDistance, max = freeForm.MaxDistance;
        if (d > max)
        {
            // At d = max this is 1, the full maximum-distance values; 10 units further it is about
            // 0.37, so some 63% of the starting values are back.
            float t = MathF.Exp(-(d - max) / 10f);
            curSet = new CameraDoFSettings(
                Mathf.Lerp(beginSet.focusDistance, MaxDistFocusDistance, t),
                Mathf.Lerp(beginSet.aperture, MaxDistAperture, t),
                Mathf.Lerp(beginSet.focalLength, MaxDistFocalLength, t),
                CameraDoFSettings.KernelSmall);
        }
        else if (d < min)
        {
            curSet = new CameraDoFSettings(MinDistFocusDistance, MinDistAperture, MinDistFocalLength, CameraDoFSettings.KernelSmall);
        }
        else
        {
            // With a range of 2 to 6 and d = 3, t is 0.25, and the default focus distances 2 and 4
            // give 2.5.
            float t = (d - min) / (max - min);
            curSet = new CameraDoFSettings(
                Mathf.Lerp(MinDistFocusDistance, MaxDistFocusDistance, t),
                Mathf.Lerp(MinDistAperture, MaxDistAperture, t),
                Mathf.Lerp(MinDistFocalLength, MaxDistFocalLength, t),
                CameraDoFSettings.KernelSmall);
        }
        dof.settings = curSet;
    }
}
