namespace TarnEngine;

/// <summary>
/// A view into the scene: orthographic or perspective projection over the whole screen, the layers it
/// draws and its draw depth. Canvases in camera mode place themselves in front of it and map their
/// points to the screen through it.
/// </summary>
public class Camera : Behaviour, ICanvasCamera
{
    public bool orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic projection.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for perspective projection.</summary>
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

    /// <summary>Screen pixels (bottom-left origin) of a world point; z is its distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var t = transform;
        var d = position - t.position;
        var local = new Vector3(Vector3.Dot(d, t.right), Vector3.Dot(d, t.up), Vector3.Dot(d, t.forward));
        float halfH = orthographic ? orthographicSize : local.z * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        if (halfH == 0f)
            halfH = float.Epsilon;
        float halfW = halfH * aspect;
        return new Vector3((local.x / halfW + 1f) * 0.5f * pixelWidth, (local.y / halfH + 1f) * 0.5f * pixelHeight, local.z);
    }

    public Ray ScreenPointToRay(Vector3 position)
    {
        var t = transform;
        float nx = position.x / pixelWidth * 2f - 1f;
        float ny = position.y / pixelHeight * 2f - 1f;
        if (orthographic)
        {
            var origin = t.position + t.right * (nx * orthographicSize * aspect) + t.up * (ny * orthographicSize);
            return new Ray(origin, t.forward);
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var dir = t.forward + t.right * (nx * tan * aspect) + t.up * (ny * tan);
        return new Ray(t.position, dir.normalized);
    }
}
