namespace TarnEngine.Rendering;

/// <summary>
/// A camera's view and projection: which part of the world maps to which viewport and screen point.
/// Viewport x and y run from 0 to 1 across the view (bottom-left origin); viewport z is the distance in
/// front of the camera. Camera space looks along negative z, as the render pipeline expects.
/// Canvases in camera mode place themselves in front of it and map their points to the screen through it.
/// </summary>
public class Camera : ScriptBehaviour, ICanvasCamera
{
    private static readonly List<Camera> Enabled = [];

    public bool orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>The vertical view angle in degrees, for perspective cameras.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    public float depth { get; set; }

    public int cullingMask { get; set; } = -1;

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    public bool allowHDR { get; set; } = true;

    public bool allowMSAA { get; set; } = true;

    public bool useOcclusionCulling { get; set; } = true;

    public int pixelWidth => System.Math.Max(1, Screen.width);

    public int pixelHeight => System.Math.Max(1, Screen.height);

    public float aspect => (float)pixelWidth / pixelHeight;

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

    public Matrix4x4 worldToCameraMatrix => Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * transform.worldToLocalMatrix;

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var local = transform.InverseTransformPoint(position);
        var halfHeight = HalfHeightAt(local.z);
        if (halfHeight == 0f)
            return new Vector3(0.5f, 0.5f, local.z);
        return new Vector3(
            local.x / (2f * halfHeight * aspect) + 0.5f,
            local.y / (2f * halfHeight) + 0.5f,
            local.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var halfHeight = HalfHeightAt(position.z);
        var local = new Vector3(
            (position.x - 0.5f) * 2f * halfHeight * aspect,
            (position.y - 0.5f) * 2f * halfHeight,
            position.z);
        return transform.TransformPoint(local);
    }

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        return new Vector3(v.x * pixelWidth, v.y * pixelHeight, v.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position) =>
        new(position.x / pixelWidth, position.y / pixelHeight, position.z);

    public Ray ScreenPointToRay(Vector3 position)
    {
        var v = ScreenToViewportPoint(position);
        if (orthographic)
        {
            var origin = ViewportToWorldPoint(new Vector3(v.x, v.y, nearClipPlane));
            return new Ray(origin, transform.forward);
        }
        var near = ViewportToWorldPoint(new Vector3(v.x, v.y, nearClipPlane));
        return new Ray(transform.position, (near - transform.position).normalized);
    }

    /// <summary>Half the view's height at a distance: fixed for orthographic views, growing with distance otherwise.</summary>
    private float HalfHeightAt(float distance) =>
        orthographic ? orthographicSize : distance * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);

    protected override void OnEnable()
    {
        if (!Enabled.Contains(this))
            Enabled.Add(this);
    }

    protected override void OnDisable() => Enabled.Remove(this);
}
