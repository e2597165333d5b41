using TarnEngine;

namespace VeskFramework;

/// <summary>The camera services the model preview and the role preview control call. Hooks, so that tests can record the calls.</summary>
public static class PreviewTracks
{
    /// <summary>The camera track on an object (its <see cref="CamTrackSpline"/>), or none.</summary>
    public static Func<Transform, IPreviewTrack?> Find { get; set; } = FindOn;

    /// <summary>Starts the main camera on the preview track template at a path, around a target, at a track position.</summary>
    public static Action<string, Transform?, float> MainCameraPreviewTrackInit { get; set; } = VeskCameraManager.MainCameraPreviewTrackInit;

    /// <summary>Moves the main camera along the preview track by a track-position change.</summary>
    public static Action<float> MainCameraPreviewTrackWarp { get; set; } = VeskCameraManager.MainCameraPreviewTrackWarp;

    /// <summary>Ends the preview track and switches the main camera back.</summary>
    public static Action MainCameraPreviewTrackClear { get; set; } = VeskCameraManager.MainCameraPreviewTrackClear;

    /// <summary>Puts every hook back to its service.</summary>
    internal static void ResetForTests()
    {
        Find = FindOn;
        MainCameraPreviewTrackInit = VeskCameraManager.MainCameraPreviewTrackInit;
        MainCameraPreviewTrackWarp = VeskCameraManager.MainCameraPreviewTrackWarp;
        MainCameraPreviewTrackClear = VeskCameraManager.MainCameraPreviewTrackClear;
    }

    private static IPreviewTrack? FindOn(Transform t) => t.GetComponent<IPreviewTrack>();
}
