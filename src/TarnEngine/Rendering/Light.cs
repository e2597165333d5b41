namespace TarnEngine.Rendering;

/// <summary>
/// A light lighting the renderers on the layers of its <see cref="cullingMask"/> while enabled. The
/// brightest directional light is the main one (it alone casts real-time shadows); up to
/// <see cref="MaxPointLights"/> point lights light each frame, fading to nothing at <see cref="range"/>.
/// </summary>
public sealed class Light : ScriptBehaviour
{
    internal const int MaxPointLights = 4;

    private static List<Light> Enabled => EngineWorld.Current.State<List<Light>>();

    [SerializeField] public LightType type { get; set; } = LightType.Directional;

    [SerializeField] public Color color { get; set; } = Color.white;

    [SerializeField] public float intensity { get; set; } = 1f;

    /// <summary>How far a point light reaches, in world units.</summary>
    [SerializeField] public float range { get; set; } = 10f;

    [SerializeField] public int cullingMask { get; set; } = -1;

    [SerializeField] public LightShadows shadows { get; set; }

    /// <summary>How dark a full shadow is: 0 none, 1 the light's whole share.</summary>
    [SerializeField] public float shadowStrength { get; set; } = 1f;

    /// <summary>Depth added before comparing with the shadow map, in world units, against acne on lit faces.</summary>
    [SerializeField] public float shadowBias { get; set; } = 0.05f;

    /// <summary>Enabled lights on active objects, in the order they were enabled.</summary>
    internal static List<Light> enabledLights => Enabled;

    internal bool isLighting => isActiveAndEnabled && !isDestroyed && intensity > 0f;

    protected override void OnEnable()
    {
        if (!Enabled.Contains(this))
            Enabled.Add(this);
    }

    protected override void OnDisable() => Enabled.Remove(this);
}
