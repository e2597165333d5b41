namespace TarnEngine.Rendering;

/// <summary>
/// A cheap projected shadow: the renderers under <see cref="target"/> are drawn as a silhouette from
/// the directional light (or along this object's forward without one) into a small texture, which
/// <see cref="material"/> lays onto the renderers of the <see cref="MeshShadowReceiver"/>s that name
/// this projector. The view is an orthographic box round the target's position plus
/// <see cref="targetBounds"/>'s centre, half as wide as <see cref="orthographicSize"/> (or the bounds'
/// largest extent when that is 0), from <see cref="nearClipPlane"/> to <see cref="farClipPlane"/>.
/// The material's shader gets the silhouette as "_ShadowTex" and world-to-silhouette as "u_projector".
/// </summary>
public sealed class LightProjector : ScriptBehaviour
{
    internal const int TextureSize = 256;

    private static List<LightProjector> Enabled => EngineWorld.Current.State<List<LightProjector>>();

    [SerializeField] public float nearClipPlane { get; set; } = 0.1f;

    [SerializeField] public float farClipPlane { get; set; } = 3f;

    [SerializeField] public float orthographicSize { get; set; }

    [SerializeField] public Material? material { get; set; }

    [SerializeField] public Transform? target { get; set; }

    /// <summary>Centre (relative to the target's position) and extents of what the shadow covers.</summary>
    [SerializeField] public Bounds targetBounds { get; set; } = new(Vector3.zero, new Vector3(1f, 1f, 1f));

    public Light? directionalLight { get; private set; }

    public void SetDirectionalLight(Light? light) => directionalLight = light;

    internal static List<LightProjector> enabledProjectors => Enabled;

    internal RenderTexture? silhouette { get; set; }

    internal MaterialPropertyBlock block { get; } = new();

    internal Matrix4x4 lastViewProjection { get; set; }

    internal int drawnFrame { get; set; } = -1;

    protected override void OnEnable()
    {
        if (!Enabled.Contains(this))
            Enabled.Add(this);
    }

    protected override void OnDisable() => Enabled.Remove(this);
}
