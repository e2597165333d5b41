/*
 * Flies one pooled effect per call. setFlyData comes first: it reads the end points and finds the
 * trail and burst children by name, and startFly then runs the flight, the burst and the end
 * callback as a chain of tweens. A separate timer invokes the reset callback betweenSpace after
 * the start, whether or not this flight has ended, so flights can overlap.
 */
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Lua;

namespace Quarnel.UI;

/// <summary>
/// Moves an effect along a curved path (linear across, quadratic in height) with its trail shown, then shows
/// its burst at the end point for a second.
/// </summary>
public class FlyEffectCell : BaseFlyCell
{
    private Vector3 startPosition;
    private Vector3 endPosition;
    private ResetCallback? readyCallback;
    private float flyFactor;
    private Tween flySeq;
    private Tween fadeOutSeq;
    private Transform? tailEffect;
    private Transform? bloomEffect;

    [SerializeField] public float flyTime { get; set; }
    [SerializeField] public float betweenSpace { get; set; }

    public override void Init() => transform.localScale = Vector3.one;

    public override void setFlyData(LuaTableRef data)
    {
        ArgumentNullException.ThrowIfNull(data);
        startPosition = ReadVector3(data["startPos"]);
        endPosition = ReadVector3(data["endPos"]);
        var tail = data["tailPath"] as string;
        var bloom = data["bloomPath"] as string;
        // The table reference is released here, so everything needed from it must be read above.
        data.Dispose();
        tailEffect = bloomEffect = null;
        // Inactive children are included because the trail and burst are switched off between
        // flights. The cell itself is skipped, and if names repeat the last match wins.
        foreach (var t in GetComponentsInChildren<Transform>(true))
        {
            if (t == transform)
                continue;
            if (t.sceneObject.name == tail)
                tailEffect = t;
            if (t.sceneObject.name == bloom)
                bloomEffect = t;
        }
    }

    public override void startFly(ResetCallback resetCallback, FlyIconCallback endCallback)
    {
        ArgumentNullException.ThrowIfNull(resetCallback);
        ArgumentNullException.ThrowIfNull(endCallback);
        if (tailEffect == null || bloomEffect == null)
        {
            // Nothing can fly: the pool gets its next flight and the cell back at once instead of waiting for ever.
            resetCallback();
            endCallback(this);
            return;
        }
        // Locals keep this flight's callbacks on the same two children even if the fields are
        // reassigned.
        var tail = tailEffect;
        var bloom = bloomEffect;
        flyFactor = 0f;
        transform.localPosition = startPosition;
        tail.sceneObject.SetActive(true);
        flySeq = Tweens.To(() => flyFactor, f =>
        {
            flyFactor = f;
            // Height follows the square of the progress: at f = 0.5 the cell is halfway across but
            // has covered a quarter of the height. Depth takes the end value from the first step.
            transform.localPosition = new Vector3(
                Mathf.Lerp(startPosition.x, endPosition.x, f),
                Mathf.Lerp(startPosition.y, endPosition.y, f * f),
                endPosition.z);
        }, 1f, flyTime).SetTarget(this);
        flySeq.OnComplete(() =>
        {
            tail.sceneObject.SetActive(false);
            bloom.sceneObject.SetActive(true);
            // The cell is already at the end point, so this move serves as the one-second wait
            // that keeps the burst visible.
            fadeOutSeq = transform.TweenLocalMove(endPosition, 1f);
            fadeOutSeq.OnComplete(() =>
            {
                bloom.sceneObject.SetActive(false);
                transform.localPosition = Vector3.zero;
                // Called last, once the cell is hidden and reset, since the receiver may reuse it.
                endCallback(this);
            });
        });
        readyCallback = resetCallback;
        Tweens.DelayedCall(betweenSpace, () => readyCallback?.Invoke()).SetTarget(this);
    }
}
