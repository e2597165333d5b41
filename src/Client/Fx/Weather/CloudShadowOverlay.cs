/*
 * Each time the quad is about to be rendered, RenderStep moves, sizes and turns it to fill the
 * view of the current camera near its far plane. Refresh writes the texture and shadow strength,
 * which change rarely, while RenderStep writes the cloud scroll. Both write to the shared
 * material. Enabling requests a depth texture from the current camera and remembers that camera
 * for OnDisable.
 */
using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework.Weather;

/// <summary>
/// A quad at the far end of the rendering camera's view that darkens the ground under drifting clouds,
/// using the camera's depth texture; it scrolls the cloud pattern with the wind.
/// </summary>
public class CloudShadowOverlay : ScriptBehaviour
{
    /// <summary>
    /// The scroll time wraps here, in seconds. At the default wind speed of 0.05 the scroll reaches
    /// 10, a whole number, when it wraps; a speed whose product with 200 is not whole wraps at a
    /// fractional offset.
    /// </summary>
    public const float MAXDUARTION = 200f;

    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int CloudFactorId = Shader.PropertyToID("_CloudFactor");
    private static readonly int ShadowFactorId = Shader.PropertyToID("_ShadowFactor");

    [SerializeField] public Texture? cloudTexture;
    [SerializeField] public Vector2 cloudTiling = new(2f, 2f);
    [SerializeField] public Vector2 cloudWindSpeed = new(0.05f, 0.05f);
    [SerializeField] public Color shadowColor = new(0f, 0.04f, 0.23f, 1f);
    [SerializeField] public float shadowIntensity = 0.3f;

    public Vector4 _CloudFactorCache;
    public Vector4 _ShadowFactorCache;
    public Vector3 _localScaleCache;
    public float timeOfDuation;
    public Camera? depthEnabledCamera;

    private Renderer? _ren;
    private Shader? _shader;

    protected override void Awake()
    {
        _ren = GetComponent<Renderer>();
        _shader = _ren?.sharedMaterial?.shader;
        CheckSupport();
    }

    /// <summary>
    /// Without a shader both the renderer and this component are switched off; otherwise the
    /// renderer follows the component's enabled state.
    /// </summary>
    public void CheckSupport()
    {
        if (_shader is null)
        {
            if (_ren is not null)
                _ren.enabled = false;
            enabled = false;
            return;
        }
        if (_ren is not null)
            _ren.enabled = enabled;
    }

    protected override void Start()
    {
        RenderStep(Camera.current);
        timeOfDuation = 0f;
    }

    protected override void OnEnable()
    {
        Refresh();
        timeOfDuation = 0f;
        depthEnabledCamera = VeskCameraManager.GetCurCamera();
        // Adding the flag with OR keeps the depth modes the camera already has.
        if (depthEnabledCamera is not null)
            depthEnabledCamera.depthTextureMode |= DepthTextureMode.Depth;
    }

    protected override void OnDisable()
    {
        timeOfDuation = 0f;
        if (depthEnabledCamera != null)
            depthEnabledCamera.depthTextureMode = DepthTextureMode.None;
        depthEnabledCamera = null;
    }

    public void Refresh()
    {
        var m = _ren?.sharedMaterial;
        if (m is null)
            return;
        m.SetTexture(MainTexId, cloudTexture);
        // A darker channel in shadowColor gives a larger factor: the defaults (0, 0.04, 0.23) at
        // intensity 0.3 give (0.3, 0.288, 0.231).
        _ShadowFactorCache = new Vector4((1f - shadowColor.r) * shadowIntensity, (1f - shadowColor.g) * shadowIntensity, (1f - shadowColor.b) * shadowIntensity, 1f);
        m.SetVector(ShadowFactorId, _ShadowFactorCache);
    }

    public void SetShadowIntensity(float value)
    {
        shadowIntensity = value;
        Refresh();
    }

    protected override void OnWillRenderObject() => RenderStep(Camera.current);

    /// <summary>Puts the quad at the far end of the camera about to render it and advances the cloud scroll.</summary>
    public void RenderStep(Camera? cam)
    {
        timeOfDuation = (timeOfDuation + Time.deltaTime) % MAXDUARTION;
        if (cam is null)
            return;
        // Staying 0.1 short of the far plane keeps the quad from being clipped.
        float d = cam.farClipPlane - 0.1f;
        var ct = cam.transform;
        transform.position = ct.position + ct.forward * d;
        // Height of the view at distance d: a 60 degree field of view at distance 100 gives about
        // 115.5. Dividing by the parent's scale below cancels that scale in the final size.
        float h = 2f * d * MathF.Tan(cam.fieldOfView * MathF.PI / 180f * 0.5f);
        var parentScale = transform.parent is { } p ? p.localScale : Vector3.one;
        _localScaleCache = new Vector3(h * cam.aspect / parentScale.x, h / parentScale.y, 0f);
        transform.localScale = _localScaleCache;
        if (cam == VeskCameraManager.GetMainCamera())
        {
            // This uses the position set above, so the move must come first.
            transform.rotation = Quaternion.LookRotation(transform.position - ct.position, ct.up);
            _CloudFactorCache = new Vector4(cloudWindSpeed.x * timeOfDuation, cloudWindSpeed.y * timeOfDuation, cloudTiling.x, cloudTiling.y);
            _ren?.sharedMaterial?.SetVector(CloudFactorId, _CloudFactorCache);
        }
        else
        {
            transform.LookAt(ct.position);
        }
    }
}
