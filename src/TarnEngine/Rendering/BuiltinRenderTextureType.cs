namespace TarnEngine.Rendering;

public enum BuiltinRenderTextureType
{
    /// <summary>A render texture named by the identifier.</summary>
    None = 0,

    /// <summary>What the camera draws into: its target texture, or the screen.</summary>
    CameraTarget = 2,

    /// <summary>The camera's scene depth texture (with the depth texture mode).</summary>
    Depth = 3,
}
