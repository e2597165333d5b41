namespace VeskFramework;

/// <summary>The depth-of-field effect of the main camera's post-processing, as far as the distance tracker drives it.</summary>
public interface ICameraDepthOfField
{
    bool modelEnabled { get; set; }

    CameraDoFSettings settings { get; set; }

    /// <summary>Puts the model back to its defaults.</summary>
    void ResetModel();

    /// <summary>Ends a running fade at once.</summary>
    void CancelFading();
}
