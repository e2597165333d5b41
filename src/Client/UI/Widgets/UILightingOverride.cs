using Quarnel.UI;
using TarnEngine;
using TarnEngine.Rendering;
using TarnEngine.UI;

namespace VeskFramework;

/// <summary>
/// A window's lighting for the 3D content it shows: enabling it puts these settings into the UI camera's
/// lighting and switches that on; disabling it hands the lighting back to the window shown before, or
/// switches it off when no other lit window is shown.
/// </summary>
public class UILightingOverride : ScriptBehaviour
{
    public const float DirLightIntensityMin = 0f;
    public const float DirLightIntensityMax = 8f;

    private UILighting? uiLighting;

    [SerializeField] public Color SkyColor { get; set; }
    [SerializeField] public Color EquatorColor { get; set; }
    [SerializeField] public Color GroundColor { get; set; }
    [SerializeField] public Color DirLightColor { get; set; } = Color.white;
    [SerializeField] public float DirLightIntensity { get; set; } = 1f;
    [SerializeField] public Vector3 DirLightRotation { get; set; }

    /// <summary>The lighting of the camera of the nearest canvas (on this object or above) that has one.</summary>
    public UILighting? GetUILighting()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var canvas = t.GetComponent<Canvas>();
            if (canvas != null && canvas.worldCamera is Camera camera && camera != null)
                return camera.GetComponent<UILighting>();
        }
        return null;
    }

    protected override void OnEnable() => ApplySettings();

    protected override void OnDisable()
    {
        if (uiLighting == null)
            return;
        uiLighting.Pop(this);
        uiLighting = null;
    }

    public void ApplySettings()
    {
        uiLighting = GetUILighting();
        if (uiLighting != null)
            uiLighting.Push(this);
    }

    public void SaveUILighting()
    {
        uiLighting = GetUILighting();
        if (uiLighting == null)
            return;
        SkyColor = uiLighting.SkyColor;
        EquatorColor = uiLighting.EquatorColor;
        GroundColor = uiLighting.GroundColor;
        DirLightColor = uiLighting.DirLightColor;
        DirLightIntensity = Math.Clamp(uiLighting.DirLightIntensity, DirLightIntensityMin, DirLightIntensityMax);
        DirLightRotation = uiLighting.DirLightRotation;
    }

    public void CloneSettings(UILightingOverride other)
    {
        ArgumentNullException.ThrowIfNull(other);
        SkyColor = other.SkyColor;
        EquatorColor = other.EquatorColor;
        GroundColor = other.GroundColor;
        DirLightColor = other.DirLightColor;
        DirLightIntensity = other.DirLightIntensity;
        DirLightRotation = other.DirLightRotation;
    }

    /// <summary>Makes the window's own canvas render through the UI camera when it has no camera yet.</summary>
    public void EnsureCanvasMode()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || canvas.worldCamera != null)
            return;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = UIModule.Get2DCamera();
    }

    internal void CopyInto(UILighting lighting)
    {
        lighting.SkyColor = SkyColor;
        lighting.EquatorColor = EquatorColor;
        lighting.GroundColor = GroundColor;
        lighting.DirLightColor = DirLightColor;
        lighting.DirLightIntensity = DirLightIntensity;
        lighting.DirLightRotation = DirLightRotation;
    }
}
