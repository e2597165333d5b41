namespace TarnEngine.Rendering;

/// <summary>
/// A view into the world, drawn every frame in ascending <see cref="depth"/> while enabled. Camera
/// space looks along negative z (the world-to-camera matrix flips the engine's left-handed z);
/// projections follow GL clip conventions. Viewport points run 0..1 across <see cref="rect"/> with
/// the origin at the bottom-left, screen points in pixels of the target, and z is the distance in
/// front of the camera. Matrices may be set (mirrors, oblique near planes) until reset.
/// </summary>
public class Camera : ScriptBehaviour, ICanvasCamera, IRenderCamera
{
    private static CameraState S => EngineWorld.Current.State<CameraState>();

    private static List<Camera> Enabled => EngineWorld.Current.State<List<Camera>>();
    private Matrix4x4? worldToCamera;
    private Matrix4x4? projection;
    private Matrix4x4? culling;
    private float? aspectValue;
    private Rect viewportRect = new(0f, 0f, 1f, 1f);
    private float[] cullDistances = new float[32];

    [SerializeField] public bool orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    [SerializeField] public float orthographicSize { get; set; } = 5f;

    /// <summary>The vertical view angle in degrees, for perspective cameras.</summary>
    [SerializeField] public float fieldOfView { get; set; } = 60f;

    [SerializeField] public float nearClipPlane { get; set; } = 0.3f;

    [SerializeField] public float farClipPlane { get; set; } = 1000f;

    [SerializeField] public float depth { get; set; }

    [SerializeField] public int cullingMask { get; set; } = -1;

    [SerializeField] public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    [SerializeField] public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Kept as asked; the GL 3.3 pipeline renders in 8-bit colour.</summary>
    [SerializeField] public bool allowHDR { get; set; } = true;

    /// <summary>Kept as asked; render targets are single-sampled.</summary>
    [SerializeField] public bool allowMSAA { get; set; } = true;

    /// <summary>Kept as asked; there is no occlusion data, only frustum culling.</summary>
    [SerializeField] public bool useOcclusionCulling { get; set; } = true;

    private readonly List<CommandBuffer> beforeOpaque = [];

    /// <summary>
    /// With <see cref="DepthTextureMode.Depth"/>, the opaque queues are first drawn depth-only into a
    /// texture of the camera's pixel size that shaders sample as "_CameraDepthTexture" (window depth, 0 near .. 1 far, in red).
    /// </summary>
    public DepthTextureMode depthTextureMode { get; set; }

    /// <summary>The scene depth of the last render with the depth texture mode.</summary>
    internal RenderTexture? depthTexture { get; set; }

    internal List<CommandBuffer> commandsBeforeOpaque => beforeOpaque;

    public int commandBufferCount => beforeOpaque.Count;

    /// <summary>Runs <paramref name="buffer"/> at <paramref name="evt"/> of every render from now on, after the buffers attached before it.</summary>
    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Buffers(evt).Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer) => Buffers(evt).Remove(buffer);

    public void RemoveCommandBuffers(CameraEvent evt) => Buffers(evt).Clear();

    public void RemoveAllCommandBuffers() => beforeOpaque.Clear();

    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) => [.. Buffers(evt)];

    private List<CommandBuffer> Buffers(CameraEvent evt) => evt == CameraEvent.BeforeForwardOpaque
        ? beforeOpaque
        : throw new ArgumentOutOfRangeException(nameof(evt), evt, "not a camera event");

    /// <summary>Where the camera draws; null is the screen.</summary>
    [SerializeField] public RenderTexture? targetTexture { get; set; }

    /// <summary>
    /// Draws into one texture's colour and another's depth (a depth-format texture or any texture with
    /// a depth buffer), so a later camera can go on with the saved depth. Null for both goes back to <see cref="targetTexture"/>.
    /// </summary>
    public void SetTargetBuffers(RenderTexture? colorBuffer, RenderTexture? depthBuffer)
    {
        targetColor = colorBuffer;
        targetDepth = depthBuffer;
    }

    internal RenderTexture? targetColor { get; private set; }

    internal RenderTexture? targetDepth { get; private set; }

    /// <summary>The part of the target drawn into, in 0..1 of its size (bottom-left origin); clamped to the target.</summary>
    [SerializeField]
    public Rect rect
    {
        get => viewportRect;
        set
        {
            var xMin = Mathf.Clamp01(value.xMin);
            var yMin = Mathf.Clamp01(value.yMin);
            viewportRect = Rect.MinMaxRect(xMin, yMin, MathF.Max(xMin, Mathf.Clamp01(value.xMax)), MathF.Max(yMin, Mathf.Clamp01(value.yMax)));
        }
    }

    /// <summary><see cref="rect"/> in pixels of the target.</summary>
    public Rect pixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            return new Rect(MathF.Round(viewportRect.x * w), MathF.Round(viewportRect.y * h),
                MathF.Round(viewportRect.width * w), MathF.Round(viewportRect.height * h));
        }
        set
        {
            float w = TargetWidth, h = TargetHeight;
            rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    public int pixelWidth => System.Math.Max(1, (int)pixelRect.width);

    public int pixelHeight => System.Math.Max(1, (int)pixelRect.height);

    /// <summary>Width over height of the view; set it to override, <see cref="ResetAspect"/> to follow the view again.</summary>
    public float aspect
    {
        get => aspectValue ?? (float)pixelWidth / pixelHeight;
        set => aspectValue = value;
    }

    public void ResetAspect() => aspectValue = null;

    /// <summary>Per-layer distances beyond which renderers of that layer are not drawn; 0 uses the far plane.</summary>
    public float[] layerCullDistances
    {
        get => (float[])cullDistances.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 32)
                throw new ArgumentException($"layerCullDistances needs 32 values, not {value.Length}.", nameof(value));
            cullDistances = (float[])value.Clone();
        }
    }

    internal float LayerCullDistance(int layer) => cullDistances[layer];

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in Enabled)
            {
                if (c.isActiveAndEnabled && c.sceneObject.tag == "MainCamera")
                    return c;
            }
            return null;
        }
    }

    /// <summary>The camera rendering now (inside its callbacks and its renderers' callbacks), else null.</summary>
    public static Camera? current
    {
        get => S.current;
        internal set => S.current = value;
    }

    public static int allCamerasCount => Enabled.Count;

    public static Camera[] allCameras => [.. Enabled];

    public Matrix4x4 worldToCameraMatrix
    {
        get => worldToCamera ?? Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * transform.worldToLocalMatrix;
        set => worldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => worldToCamera = null;

    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    /// <summary>The projection from camera space to GL clip space; set it for oblique or custom frusta.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (projection is { } p)
                return p;
            if (orthographic)
            {
                var h = orthographicSize;
                var w = h * aspect;
                return Matrix4x4.Ortho(-w, w, -h, h, nearClipPlane, farClipPlane);
            }
            return Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);
        }
        set => projection = value;
    }

    public void ResetProjectionMatrix() => projection = null;

    /// <summary>What culling tests bounds against: projection × world-to-camera unless set.</summary>
    public Matrix4x4 cullingMatrix
    {
        get => culling ?? projectionMatrix * worldToCameraMatrix;
        set => culling = value;
    }

    public void ResetCullingMatrix() => culling = null;

    /// <summary>
    /// This camera's projection with its near plane replaced by <paramref name="clipPlane"/> (camera
    /// space, (normal, distance), facing the visible side), keeping the far plane's corners.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        var p = projectionMatrix;
        var q = p.inverse * new Vector4(MathF.Sign(clipPlane.x), MathF.Sign(clipPlane.y), 1f, 1f);
        var dot = Vector4.Dot(clipPlane, q);
        if (dot == 0f)
            return p;
        var c = clipPlane * (2f / dot);
        p.m20 = c.x - p.m30;
        p.m21 = c.y - p.m31;
        p.m22 = c.z - p.m32;
        p.m23 = c.w - p.m33;
        return p;
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = ToCamera(position);
        if (projection is null)
        {
            // The plain view in closed form: exact at the viewport's edges, which the UI's margins test.
            var halfHeight = HalfHeightAt(-view.z);
            if (halfHeight == 0f)
                return new Vector3(0.5f, 0.5f, -view.z);
            return new Vector3(view.x / (2f * halfHeight * aspect) + 0.5f, view.y / (2f * halfHeight) + 0.5f, -view.z);
        }
        var clip = projectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        if (clip.w == 0f)
            return new Vector3(0.5f, 0.5f, -view.z);
        return new Vector3(clip.x / clip.w * 0.5f + 0.5f, clip.y / clip.w * 0.5f + 0.5f, -view.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position) => FromCamera(ViewportToCamera(position.x, position.y, position.z));

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        var r = pixelRect;
        return new Vector3(r.x + v.x * r.width, r.y + v.y * r.height, v.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3((position.x - r.x) / MathF.Max(1f, r.width), (position.y - r.y) / MathF.Max(1f, r.height), position.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.x + position.x * r.width, r.y + position.y * r.height, position.z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    /// <summary>From the camera through the viewport point (orthographic: from the near plane, straight ahead).</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        var near = FromCamera(ViewportToCamera(position.x, position.y, nearClipPlane));
        var far = FromCamera(ViewportToCamera(position.x, position.y, farClipPlane));
        if (orthographic)
            return new Ray(near, (far - near).normalized);
        var eye = FromCamera(Vector3.zero);
        return new Ray(eye, (near - eye).normalized);
    }

    /// <summary>Draws this camera now, outside the frame's camera order (nothing happens without a graphics device).</summary>
    public void Render()
    {
        if (isDestroyed)
            return;
        RenderPipeline.RenderCamera(this, replacementShader, replacementTag);
    }

    /// <summary>
    /// A fingerprint of everything this camera's render would read (view, target, the renderers it sees with
    /// their poses, meshes and materials, lights, ambient, fog, sky, shader globals): while it stays the same,
    /// a render into a kept texture would draw the same picture. 0 when that cannot be told.
    /// </summary>
    public ulong RenderSignature() => RenderPipeline.Signature(this);

    /// <summary>Draws this camera now with every material's shader replaced (see <see cref="SetReplacementShader"/>).</summary>
    public void RenderWithShader(Shader shader, string replacementTag)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (isDestroyed)
            return;
        RenderPipeline.RenderCamera(this, shader, replacementTag);
    }

    /// <summary>
    /// From now on draws each object with the pass of <paramref name="shader"/> whose <paramref name="replacementTag"/>
    /// tag equals the object's shader's; objects without a match are skipped. An empty tag replaces every shader.
    /// </summary>
    public void SetReplacementShader(Shader shader, string replacementTag)
    {
        ArgumentNullException.ThrowIfNull(shader);
        replacementShader = shader;
        this.replacementTag = replacementTag ?? "";
    }

    public void ResetReplacementShader()
    {
        replacementShader = null;
        replacementTag = "";
    }

    internal Shader? replacementShader { get; private set; }

    internal string replacementTag { get; private set; } = "";

    /// <summary>Takes every setting of <paramref name="other"/> (its place in the world included), but not its callbacks' objects.</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        orthographic = other.orthographic;
        orthographicSize = other.orthographicSize;
        fieldOfView = other.fieldOfView;
        nearClipPlane = other.nearClipPlane;
        farClipPlane = other.farClipPlane;
        depth = other.depth;
        cullingMask = other.cullingMask;
        clearFlags = other.clearFlags;
        backgroundColor = other.backgroundColor;
        allowHDR = other.allowHDR;
        allowMSAA = other.allowMSAA;
        useOcclusionCulling = other.useOcclusionCulling;
        depthTextureMode = other.depthTextureMode;
        targetTexture = other.targetTexture;
        targetColor = other.targetColor;
        targetDepth = other.targetDepth;
        viewportRect = other.viewportRect;
        aspectValue = other.aspectValue;
        worldToCamera = other.worldToCamera;
        projection = other.projection;
        culling = other.culling;
        cullDistances = (float[])other.cullDistances.Clone();
        replacementShader = other.replacementShader;
        replacementTag = other.replacementTag;
        transform.position = other.transform.position;
        transform.rotation = other.transform.rotation;
    }

    private RenderTexture? SizeSource => targetColor ?? targetDepth ?? targetTexture;

    private float TargetWidth => SizeSource is { } t ? t.width : System.Math.Max(1, Screen.width);

    private float TargetHeight => SizeSource is { } t ? t.height : System.Math.Max(1, Screen.height);

    /// <summary>The camera-space point at a viewport position and distance, through the inverse projection (oblique matrices included).</summary>
    private Vector3 ViewportToCamera(float vx, float vy, float distance)
    {
        if (projection is null)
        {
            var halfHeight = HalfHeightAt(distance);
            return new Vector3((vx - 0.5f) * 2f * halfHeight * aspect, (vy - 0.5f) * 2f * halfHeight, -distance);
        }
        var inv = projectionMatrix.inverse;
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        var a = inv * new Vector4(nx, ny, -1f, 1f);
        var b = inv * new Vector4(nx, ny, 1f, 1f);
        var pa = a.w != 0f ? new Vector3(a.x / a.w, a.y / a.w, a.z / a.w) : new Vector3(a.x, a.y, a.z);
        var pb = b.w != 0f ? new Vector3(b.x / b.w, b.y / b.w, b.z / b.w) : new Vector3(b.x, b.y, b.z);
        var dz = pb.z - pa.z;
        var t = dz == 0f ? 0f : (-distance - pa.z) / dz;
        return pa + (pb - pa) * t;
    }

    private float HalfHeightAt(float distance) =>
        orthographic ? orthographicSize : distance * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);

    /// <summary>World to camera space; without a set matrix through the transform, as exactly as it places children.</summary>
    private Vector3 ToCamera(Vector3 world)
    {
        if (worldToCamera is { } m)
            return m.MultiplyPoint3x4(world);
        var local = transform.InverseTransformPoint(world);
        return new Vector3(local.x, local.y, -local.z);
    }

    private Vector3 FromCamera(Vector3 view) =>
        worldToCamera is { } m ? m.inverse.MultiplyPoint3x4(view) : transform.TransformPoint(new Vector3(view.x, view.y, -view.z));

    protected override void OnEnable()
    {
        if (!Enabled.Contains(this))
            Enabled.Add(this);
        Engine.Current?.AddCamera(this);
    }

    protected override void OnDisable()
    {
        Enabled.Remove(this);
        // The scene depth is made again on the next render that wants it.
        depthTexture?.Release();
        Engine.Current?.RemoveCamera(this);
    }
}
