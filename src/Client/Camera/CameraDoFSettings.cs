namespace VeskFramework;

/// <summary>The depth-of-field values the camera's distance tracker sets.</summary>
public record struct CameraDoFSettings(float focusDistance, float aperture, float focalLength, int kernelSize)
{
    /// <summary>The smallest blur kernel.</summary>
    public const int KernelSmall = 0;
}
