/*
 * A tween running from 0 to 1 calls Step, which looks up the target's place anew each time and
 * sets the panel between its saved pose and that point. SaveDefaults supplies the panel and the
 * pose, so it has to run before a flight; Awake does this. FlyIconToTarget cancels the previous
 * flight, measures both images and starts the tween. Arrival and loss of the target both end in
 * End, which invokes the callback, while disabling the object cancels the flight without invoking
 * it.
 */
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// Flies its panel into a target image elsewhere on screen, scaling it to the target's size, and tells the
/// script when it arrived or when the target went away (<see cref="IsAborted"/>).
/// </summary>
[LuaClass]
public class FlyIconWidget : ScriptBehaviour
{
    private Action? flyCallback;
    private Tween flyTweener;
    private RectTransform? panel;
    private bool needUpdateScale;
    private Vector3 origPanelScale = Vector3.one;
    private Vector3 targetPanelScale = Vector3.one;
    private Vector3 origPanelPosition = Vector3.zero;

    [SerializeField] public Image? Icon { get; set; }
    [SerializeField] public Image? Target { get; set; }
    [SerializeField] public float FlyTime { get; set; } = 1f;
    public bool IsAborted { get; private set; }

    protected override void Awake() => SaveDefaults();

    protected override void OnDisable() => ResetIconFly();

    /// <summary>Takes the panel's current pose as the one flights start from and return to.</summary>
    [LuaIgnore]
    public void SaveDefaults()
    {
        panel = transform as RectTransform;
        origPanelScale = targetPanelScale = transform.localScale;
        origPanelPosition = transform.localPosition;
    }

    public void FlyIconToTarget(Image? target, float duration, Action? callback)
    {
        // Puts the panel back in its saved pose before anything is measured, and drops the
        // callback of an unfinished flight uninvoked.
        ResetIconFly();
        if (target == null || panel == null)
        {
            callback?.Invoke();
            return;
        }
        Target = target;
        flyCallback = callback;
        // Durations under 0.1, zero and negatives included, become one second: 0.05 gives 1, while
        // 0.5 stays.
        FlyTime = duration < 0.1f ? 1f : duration;
        needUpdateScale = false;
        if (Icon != null)
        {
            var (iw, ih) = SizeInPanel((RectTransform)Icon.transform);
            var (tw, th) = SizeInPanel((RectTransform)target.transform);
            targetPanelScale = origPanelScale;
            // An empty size would divide by zero or shrink the panel to nothing, so the scale then
            // stays. An icon of 50 x 50 and a target of 100 x 25 turn scale (1, 1, 1) into (2,
            // 0.5, 1).
            if (iw > 0f && ih > 0f && tw > 0f && th > 0f)
                targetPanelScale = new Vector3(origPanelScale.x * tw / iw, origPanelScale.y * th / ih, origPanelScale.z);
            needUpdateScale = MathF.Abs(targetPanelScale.x - origPanelScale.x) > 0.01f || MathF.Abs(targetPanelScale.y - origPanelScale.y) > 0.01f;
        }
        flyTweener = Tweens.Value(0f, 1f, FlyTime, Step).SetDelay(0.1f).SetTarget(this);
        flyTweener.OnComplete(End);
    }

    public void ResetIconFly()
    {
        Target = null;
        if (panel == null)
            return;
        flyCallback = null;
        IsAborted = false;
        flyTweener.Kill();
        flyTweener = default;
        transform.localScale = origPanelScale;
        transform.localPosition = origPanelPosition;
    }

    private void Step(float t)
    {
        if (Target == null || !Target.sceneObject.activeInHierarchy)
        {
            // Set before End so that the callback can already read it.
            IsAborted = true;
            End();
            return;
        }
        if (needUpdateScale)
            transform.localScale = Vector3.Lerp(origPanelScale, targetPanelScale, t);
        var rt = (RectTransform)Target.transform;
        var world = rt.TransformPoint(rt.rect.center);
        var parent = transform.parent;
        var here = parent != null ? parent.InverseTransformPoint(world) : world;
        // Height follows t squared, which bends the path: at t = 0.5 the panel has covered half
        // the way in x but a quarter in y.
        transform.localPosition = new Vector3(Mathf.Lerp(origPanelPosition.x, here.x, t), Mathf.Lerp(origPanelPosition.y, here.y, t * t), origPanelPosition.z);
    }

    private void End()
    {
        // The field is emptied before the call, so one flight's callback runs at most once.
        var callback = flyCallback;
        flyCallback = null;
        callback?.Invoke();
        flyTweener.Kill();
        flyTweener = default;
    }

    /// <summary>A rectangle's size carried through its parent into world space and then into the panel's local space.</summary>
    private (float W, float H) SizeInPanel(RectTransform rect)
    {
        var size = rect.sizeDelta;
        var parent = rect.parent;
        var v = new Vector3(size.x, size.y, 0f);
        Vector3 worldSize = parent != null ? parent.TransformPoint(v) - parent.TransformPoint(Vector3.zero) : v;
        // Subtracting the transformed origin cancels the translation and leaves a pure extent; the
        // absolute values below drop the sign a mirrored scale would give.
        var local = transform.InverseTransformPoint(worldSize) - transform.InverseTransformPoint(Vector3.zero);
        return (MathF.Abs(local.x), MathF.Abs(local.y));
    }
}
