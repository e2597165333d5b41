/*
 * Carries a scene's fog, ambient and sky values as serialized properties and copies them into the
 * static RenderSettings when OnEnable runs. The copy goes one way: changing a property later has
 * no effect on RenderSettings until the next enable. Earlier values are not saved, so with two of
 * these enabled in turn, the later one's values replace the first's.
 */
namespace TarnEngine.Rendering;

/// <summary>A scene file's fog, ambient and sky: put into <see cref="RenderSettings"/> when the object is enabled.</summary>
public sealed class SceneRenderSettings : ScriptBehaviour
{
    [SerializeField] public bool fog { get; set; }

    [SerializeField] public FogMode fogMode { get; set; } = FogMode.ExponentialSquared;

    [SerializeField] public Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    [SerializeField] public float fogDensity { get; set; } = 0.01f;

    /// <summary>
    /// Without an initialiser this is 0, so the default fog range runs from 0 to 300.
    /// </summary>
    [SerializeField] public float fogStartDistance { get; set; }

    [SerializeField] public float fogEndDistance { get; set; } = 300f;

    [SerializeField] public AmbientMode ambientMode { get; set; } = AmbientMode.Trilight;

    [SerializeField] public Color ambientSkyColor { get; set; } = new(0.212f, 0.227f, 0.259f, 1f);

    [SerializeField] public Color ambientEquatorColor { get; set; } = new(0.114f, 0.125f, 0.133f, 1f);

    [SerializeField] public Color ambientGroundColor { get; set; } = new(0.047f, 0.043f, 0.035f, 1f);

    [SerializeField] public Material? skybox { get; set; }

    /// <summary>
    /// Copies the values of unselected modes too, so none is left over from an earlier scene.
    /// </summary>
    protected override void OnEnable()
    {
        RenderSettings.fog = fog;
        RenderSettings.fogMode = fogMode;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogDensity = fogDensity;
        RenderSettings.fogStartDistance = fogStartDistance;
        RenderSettings.fogEndDistance = fogEndDistance;
        RenderSettings.ambientMode = ambientMode;
        RenderSettings.ambientSkyColor = ambientSkyColor;
        RenderSettings.ambientEquatorColor = ambientEquatorColor;
        RenderSettings.ambientGroundColor = ambientGroundColor;
        // Assigned even when null.
        RenderSettings.skybox = skybox;
    }
}
