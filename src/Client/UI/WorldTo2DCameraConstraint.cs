using TarnEngine;
using TarnEngine.Rendering;

namespace Quarnel.UI;

/// <summary>
/// Keeps a UI object over a world target: each frame the target is projected through the target
/// camera and the label is put at that viewport point of the orthographic UI camera.
/// </summary>
public class WorldTo2DCameraConstraint : ScriptBehaviour
{
    public Transform? target;

    /// <summary>Position constraining; off leaves the label where it is.</summary>
    public bool constrainPosition = true;

    public bool outputPositionX = true;
    public bool outputPositionY = true;
    public bool outputPositionZ = true;

    /// <summary>Camera-space depth of the target, written by the depth sort.</summary>
    public float floatZ;

    public bool vertical = true;
    public Camera? targetCamera;
    public Camera? orthoCamera;
    public Vector3 offset;
    public OFFSET_MODE offsetMode = OFFSET_MODE.WorldSpace;
    public OFFSCREEN_MODE offScreenMode = OFFSCREEN_MODE.Constrain;
    public Vector2 offscreenThreasholdW = new(0f, 1f);
    public Vector2 offscreenThreasholdH = new(0f, 1f);
    public bool isHidden;
    public bool scaleHide;

    private bool hasInternalTarget;
    private Vector3 internalTargetPosition;

    /// <summary>Finds the camera a target is seen through when none is set; the main camera unless replaced.</summary>
    public static Func<Camera?> MainCameraSource
    {
        get => S.MainCameraSource;
        set => S.MainCameraSource = value;
    }

    /// <summary>While set, the label is frozen (hidden by scale).</summary>
    public bool ScaleHide
    {
        set => scaleHide = value;
    }

    protected override void LateUpdate() => UpdateConstraint();

    /// <summary>One placement step; the engine runs it once a frame while the component is enabled.</summary>
    public void UpdateConstraint()
    {
        if (scaleHide || !constrainPosition || target == null)
            return;
        if (!hasInternalTarget)
        {
            internalTargetPosition = transform.position;
            hasInternalTarget = true;
        }

        var p = target.position;
        if (offsetMode == OFFSET_MODE.WorldSpace)
        {
            p.x += offset.x;
            p.y += offset.y;
        }
        if (targetCamera == null)
            targetCamera = MainCameraSource();
        if (targetCamera != null)
            p = targetCamera.WorldToViewportPoint(p);
        if (offsetMode == OFFSET_MODE.ViewportSpace)
        {
            p.x += offset.x;
            p.y += offset.y;
        }

        var w = offscreenThreasholdW;
        var h = offscreenThreasholdH;
        var onScreen = p.z > 0f && w.x < p.x && p.x < w.y && h.x < p.y && p.y < h.y;
        switch (offScreenMode)
        {
            case OFFSCREEN_MODE.Limit:
                p.x = Mathf.Clamp(p.x, w.x, w.y);
                p.y = Mathf.Clamp(p.y, h.x, h.y);
                break;
            case OFFSCREEN_MODE.DoNothing:
                if (!onScreen) return;
                break;
            case OFFSCREEN_MODE.AutoHide:
                if (onScreen)
                {
                    if (isHidden)
                    {
                        transform.localScale = Vector3.one;
                        isHidden = false;
                    }
                }
                else
                {
                    if (!isHidden)
                    {
                        transform.localScale = Vector3.zero;
                        isHidden = true;
                    }
                    return;
                }
                break;
        }
        Place(p);
    }

    private void Place(Vector3 viewport)
    {
        // Without a UI camera there is nowhere to place the label: it stays where it is.
        if (orthoCamera == null)
            return;
        var q = orthoCamera.ViewportToWorldPoint(viewport);
        q.z = offset.z;
        if (!outputPositionX) q.x = internalTargetPosition.x;
        if (!outputPositionY) q.y = internalTargetPosition.y;
        if (!outputPositionZ) q.z = internalTargetPosition.z;
        transform.position = q;
    }

    private static CameraSourceState S => Quarnel.ClientWorld.Current.Get(static () => new CameraSourceState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class CameraSourceState
    {
        public Func<Camera?> MainCameraSource = static () => Camera.main;
    }
}
