using Quarnel;
using TarnEngine;

namespace VeskFramework;

/// <summary>The camera services the model preview and the role preview control call. Hooks, so that tests can record the calls.</summary>
public sealed class PreviewTracks
{
    /// <summary>The current client world's hooks.</summary>
    public static PreviewTracks Current => ClientWorld.Current.Get(static () => new PreviewTracks());

    /// <summary>The camera track on an object (its <see cref="CamTrackSpline"/>), or none.</summary>
    public Func<Transform, IPreviewTrack?> Find { get; set; } = FindOn;

    /// <summary>Starts the main camera on the preview track template at a path, around a target, at a track position.</summary>
    public Action<string, Transform?, float> MainCameraPreviewTrackInit { get; set; } = VeskCameraManager.MainCameraPreviewTrackInit;

    /// <summary>Moves the main camera along the preview track by a track-position change.</summary>
    public Action<float> MainCameraPreviewTrackWarp { get; set; } = VeskCameraManager.MainCameraPreviewTrackWarp;

    /// <summary>Ends the preview track and switches the main camera back.</summary>
    public Action MainCameraPreviewTrackClear { get; set; } = VeskCameraManager.MainCameraPreviewTrackClear;

    private static IPreviewTrack? FindOn(Transform t) => t.GetComponent<IPreviewTrack>();
}
