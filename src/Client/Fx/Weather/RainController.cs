/*
 * Update evaluates both curves at the seconds since startTime, which Start and each enable reset,
 * so the sequence replays from its beginning. A missing curve or audio source skips only its own
 * output.
 */
using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework.Weather;

/// <summary>Drives the rain material's intensity and thunder flashes, and the thunder sound, along the template's curves.</summary>
public class RainController : ScriptBehaviour
{
    private static readonly int RainIntensityId = Shader.PropertyToID("_RainIntensity");
    private static readonly int ThunderLightingId = Shader.PropertyToID("_ThunderLighting");

    [SerializeField] public AnimationCurve? rainCurve;
    [SerializeField] public AnimationCurve? thunderCurve;
    [SerializeField] public Color lightingColor = Color.white;

    public Material? weatherMaterial;
    public AudioSource? thunderAudio;
    public float startTime;

    protected override void Start()
    {
        // Reading material gives this renderer its own instance, so other users of the asset are
        // unaffected.
        weatherMaterial = GetComponent<MeshRenderer>()?.material;
        thunderAudio = GetComponent<AudioSource>();
        startTime = Time.time;
    }

    protected override void OnEnable() => startTime = Time.time;

    protected override void Update()
    {
        if (weatherMaterial is null)
            return;
        float t = Time.time - startTime;
        if (rainCurve is not null)
        {
            float r = rainCurve.Evaluate(t);
            weatherMaterial.SetFloat(RainIntensityId, r);
            // The volume follows the rain curve, not the thunder curve: 0.4 on the curve gives
            // 0.8.
            if (thunderAudio is not null)
                thunderAudio.volume = 2f * r;
        }
        if (thunderCurve is not null)
            weatherMaterial.SetColor(ThunderLightingId, lightingColor * thunderCurve.Evaluate(t));
    }
}
