namespace TarnEngine.Rendering;

/// <summary>What every program of one camera render sees; <see cref="stamp"/> is new for every render.</summary>
internal struct CameraConstants
{
    public int stamp;
    public Matrix4x4 view;
    public Matrix4x4 projection;
    public Matrix4x4 viewProjection;
    public Vector4 cameraPosition;

    /// <summary>(t/20, t, 2t, 3t) in scaled seconds since start.</summary>
    public Vector4 time;

    /// <summary>(width, height, 1 + 1/width, 1 + 1/height) of the target in pixels.</summary>
    public Vector4 screen;

    public Vector4 ambientSky;
    public Vector4 ambientEquator;
    public Vector4 ambientGround;
    public Vector4 fogColor;
    public Vector4 fogParams;

    /// <summary>The main directional light: colour times intensity (alpha 1 when there is one) and the direction towards it.</summary>
    public Vector4 lightColor;
    public Vector4 lightDirection;

    /// <summary>Point lights: world position and range, colour times intensity; unused slots are black.</summary>
    public Vector4[] pointPositions;
    public Vector4[] pointColors;

    /// <summary>World to shadow-map texture space (xy 0..1, z window depth).</summary>
    public Matrix4x4 worldToShadow;

    /// <summary>(strength, bias in depth units, 1 / map size, 1 when the map holds this frame's shadows).</summary>
    public Vector4 shadowParams;
}
