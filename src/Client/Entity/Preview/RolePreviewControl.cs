/*
 * Lets the player inspect a previewed role: SetPreviewTrack starts the camera track and enables
 * the component, and ClearPreviewTrack undoes both. While subscribed, it listens for drag start
 * and drag end; the swipe and pinch listeners are registered only from a drag start until the drag
 * ends or the component is disabled. fingerIndex, set at drag start and -1 otherwise, ties swipes
 * to the dragging finger. The flags dragSubscribed and hasRegEvent keep adding and removing
 * listeners paired.
 */
using Tarn.Platform.Gestures;
using TarnEngine;
using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>Turns a previewed role by one-finger swipes and moves the main camera along its preview track by pinches.</summary>
[LuaClass]
public sealed class RolePreviewControl : ScriptBehaviour
{
    private bool isPreviewActive;
    private int fingerIndex = -1;
    private bool hasRegEvent;
    private bool dragSubscribed;
    /// <summary>
    /// The handlers are kept in fields so that RemoveListener gets the same delegate instances that
    /// AddListener got; a fresh lambda would not match.
    /// </summary>
    private GestureHandler? onDragStart;
    private GestureHandler? onDragEnd;
    private GestureHandler? onSwipe;
    private GestureHandler? onPinchIn;
    private GestureHandler? onPinchOut;

    /// <summary>The previewed role, turned by swipes.</summary>
    public Transform? Target { get; set; }

    [SerializeField] public float RotateSpeed { get; set; } = 2f;

    [SerializeField] public float TrackMoveSpeed { get; set; } = 0.1f;

    public void SetPreviewTrack(string trackPath, Transform? target, float initTF)
    {
        Target = target;
        // Set before enabled, because OnEnable returns without subscribing while no preview is
        // active.
        isPreviewActive = true;
        PreviewTracks.Current.MainCameraPreviewTrackInit(trackPath, target, initTF);
        enabled = true;
    }

    public void ClearPreviewTrack()
    {
        if (Target != null)
            Target.localEulerAngles = Vector3.zero;
        Target = null;
        enabled = false;
        isPreviewActive = false;
        PreviewTracks.Current.MainCameraPreviewTrackClear();
    }

    protected override void OnEnable()
    {
        if (!isPreviewActive)
            return;
        TouchGestures.enabled = true;
        onDragStart ??= OnDragStart;
        onDragEnd ??= OnDragEnd;
        TouchGestures.OnDragStart.AddListener(onDragStart);
        TouchGestures.OnDragEnd.AddListener(onDragEnd);
        dragSubscribed = true;
    }

    protected override void OnDisable()
    {
        // Disabling in mid-drag must drop the swipe and pinch listeners too, since the drag-end
        // listener that would do so is removed below.
        EndDrag();
        if (!dragSubscribed)
            return;
        TouchGestures.OnDragStart.RemoveListener(onDragStart!);
        TouchGestures.OnDragEnd.RemoveListener(onDragEnd!);
        dragSubscribed = false;
    }

    private void OnDragStart(Gesture gesture)
    {
        fingerIndex = gesture.fingerIndex;
        // A second drag start before the end only moves fingerIndex to the new finger; the
        // listeners are not added twice.
        if (hasRegEvent)
            return;
        onSwipe ??= OnSwipe;
        onPinchIn ??= g => OnPinch(g, -1f);
        onPinchOut ??= g => OnPinch(g, 1f);
        TouchGestures.OnPinchIn.AddListener(onPinchIn);
        TouchGestures.OnPinchOut.AddListener(onPinchOut);
        TouchGestures.OnSwipe.AddListener(onSwipe);
        TouchGestures.alwaysSendSwipe = true;
        hasRegEvent = true;
    }

    private void OnDragEnd(Gesture gesture) => EndDrag();

    private void EndDrag()
    {
        fingerIndex = -1;
        if (!hasRegEvent)
            return;
        TouchGestures.OnPinchIn.RemoveListener(onPinchIn!);
        TouchGestures.OnPinchOut.RemoveListener(onPinchOut!);
        TouchGestures.OnSwipe.RemoveListener(onSwipe!);
        TouchGestures.alwaysSendSwipe = false;
        hasRegEvent = false;
    }

    private void OnSwipe(Gesture gesture)
    {
        if (gesture.touchCount > 1 || fingerIndex < 0 || gesture.fingerIndex != fingerIndex || Target == null)
            return;
        // A swipe across the whole screen turns the role by 360 degrees at the default factor; rightward turns to negative yaw.
        Target.localEulerAngles += new Vector3(0f, RotateSpeed * -180f * gesture.deltaPosition.x / Screen.width, 0f);
    }

    private void OnPinch(Gesture gesture, float sign)
    {
        if (gesture.fingerIndex != -1 || !isPreviewActive)
            return;
        // At the default speed, a deltaPinch of 20 in a frame of 0.02 seconds moves the track by
        // 0.04, negative for a pinch in.
        PreviewTracks.Current.MainCameraPreviewTrackWarp(sign * Time.deltaTime * gesture.deltaPinch * TrackMoveSpeed);
    }
}
