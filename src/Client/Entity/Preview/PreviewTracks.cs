using TarnEngine;

namespace VeskFramework;

/// <summary>The camera services the model preview and the role preview control call, reached through hooks until the camera subsystem provides them.</summary>
public static class PreviewTracks
{
    /// <summary>The camera track on an object, or none.</summary>
    // Stand-in: camera fills it with the object's CamTrackSpline
    public static Func<Transform, IPreviewTrack?> Find { get; set; } = static t => t.GetComponent<IPreviewTrack>();

    /// <summary>Starts the main camera on the preview track template at a path, around a target, at a track position.</summary>
    // Stand-in: camera fills it with VeskCameraManager.MainCameraPreviewTrackInit
    public static Action<string, Transform?, float> MainCameraPreviewTrackInit { get; set; } = static (_, _, _) => { };

    /// <summary>Moves the main camera along the preview track by a track-position change.</summary>
    // Stand-in: camera fills it with VeskCameraManager.MainCameraPreviewTrackWarp
    public static Action<float> MainCameraPreviewTrackWarp { get; set; } = static _ => { };

    /// <summary>Ends the preview track and switches the main camera back.</summary>
    // Stand-in: camera fills it with VeskCameraManager.MainCameraPreviewTrackClear
    public static Action MainCameraPreviewTrackClear { get; set; } = static () => { };
}
