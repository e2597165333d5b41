using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Quarnel.UI;

/// <summary>
/// Gives a UI camera's rendering its own lighting: tri-colour ambient, no fog and a directional light that
/// lights only the UI layer. The global settings are changed only while the camera renders and put back after.
/// The windows that light through it form a stack: the most recently shown one's settings are in force, and
/// the lighting goes off only when the last of them closes.
/// </summary>
public class UILighting : ScriptBehaviour
{
    private const string UILayerName = "UI";

    private bool savedFog;
    private AmbientMode savedMode;
    private Color savedSkyColor;
    private Color savedEquatorColor;
    private Color savedGroundColor;
    private Light? dirLight;
    private readonly List<UILightingOverride> overrides = [];

    [SerializeField] public Color SkyColor { get; set; }
    [SerializeField] public Color EquatorColor { get; set; }
    [SerializeField] public Color GroundColor { get; set; }

    public Color DirLightColor
    {
        get => EnsureDirLight().color;
        set => EnsureDirLight().color = value;
    }

    public float DirLightIntensity
    {
        get => EnsureDirLight().intensity;
        set => EnsureDirLight().intensity = value;
    }

    public Vector3 DirLightRotation
    {
        get => EnsureDirLight().transform.eulerAngles;
        set => EnsureDirLight().transform.eulerAngles = value;
    }

    /// <summary>The windows' overrides that light through this camera, the one in force last.</summary>
    public IReadOnlyList<UILightingOverride> Overrides => overrides;

    public Light EnsureDirLight()
    {
        if (dirLight != null)
            return dirLight;
        int layer = LayerMask.NameToLayer(UILayerName);
        var so = new SceneObject("UIDirLight") { layer = layer };
        so.transform.SetParent(transform, false);
        dirLight = so.AddComponent<Light>();
        dirLight.type = LightType.Directional;
        dirLight.cullingMask = 1 << layer;
        return dirLight;
    }

    protected override void OnEnable() => EnsureDirLight().enabled = true;

    protected override void OnDisable()
    {
        if (dirLight != null)
            dirLight.enabled = false;
    }

    protected override void OnPreRender()
    {
        BackupSettings();
        ApplyLighting();
    }

    protected override void OnPostRender() => RestoreSettings();

    public void BackupSettings()
    {
        savedFog = RenderSettings.fog;
        savedMode = RenderSettings.ambientMode;
        savedSkyColor = RenderSettings.ambientSkyColor;
        savedEquatorColor = RenderSettings.ambientEquatorColor;
        savedGroundColor = RenderSettings.ambientGroundColor;
    }

    public void ApplyLighting()
    {
        RenderSettings.fog = false;
        RenderSettings.ambientMode = AmbientMode.Trilight;
        RenderSettings.ambientSkyColor = SkyColor;
        RenderSettings.ambientEquatorColor = EquatorColor;
        RenderSettings.ambientGroundColor = GroundColor;
    }

    public void RestoreSettings()
    {
        RenderSettings.fog = savedFog;
        RenderSettings.ambientMode = savedMode;
        RenderSettings.ambientSkyColor = savedSkyColor;
        RenderSettings.ambientEquatorColor = savedEquatorColor;
        RenderSettings.ambientGroundColor = savedGroundColor;
    }

    /// <summary>An override was shown: its settings come into force.</summary>
    internal void Push(UILightingOverride lit)
    {
        overrides.Remove(lit);
        overrides.Add(lit);
        enabled = true;
        lit.CopyInto(this);
    }

    /// <summary>
    /// An override was hidden. The one shown before it comes back into force; with none left the lighting goes off.
    /// </summary>
    internal void Pop(UILightingOverride lit)
    {
        int i = overrides.IndexOf(lit);
        if (i < 0)
            return;
        overrides.RemoveAt(i);
        if (overrides.Count == 0)
            enabled = false;
        else if (i == overrides.Count)
            overrides[^1].CopyInto(this);
    }
}
