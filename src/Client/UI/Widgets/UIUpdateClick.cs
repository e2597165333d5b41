/*
 * Polls the touch state once a frame and acts only when it flips. A press puts a click effect
 * under the finger and arms the trailing effect's timer; a release hides the trailing effect and
 * disarms it. Both kinds of timer run on unscaled time and count as idle when not above zero.
 * Click copies whose time has run out are switched off but stay in the queue, ready for reuse.
 */
using TarnEngine;

namespace Quarnel.UI;

/// <summary>
/// Shows a click effect where the screen is touched and a trailing effect that follows the finger while it
/// stays down; keeps at most <see cref="MaxClickEffect"/> click-effect copies and reuses the oldest.
/// </summary>
public class UIUpdateClick : ScriptBehaviour
{
    private Queue<GameObjStartTime> lruCache = new();

    [SerializeField]
    public SceneObject? ClickEffect { get; set; }

    [SerializeField]
    public SceneObject? TrailerEffect { get; set; }

    [SerializeField]
    public float ClickEffectDuration { get; set; } = 1f;

    [SerializeField]
    public float TrailerEffectDelay { get; set; } = 0.15f;

    [SerializeField]
    public int MaxClickEffect { get; set; } = 2;

    public bool isTouching { get; private set; }

    public SceneObject? TrailerEffectObj { get; private set; }

    public float TrailerStartTime { get; private set; } = -1f;

    /// <summary>The click-effect copies, oldest first.</summary>
    public IReadOnlyCollection<GameObjStartTime> ClickEffects => lruCache;

    protected override void Awake()
    {
        // A negative capacity would make the queue constructor throw, hence the floor of 0. It is
        // only a starting size; the real limit is checked in TakeClickEffect.
        lruCache = new Queue<GameObjStartTime>(System.Math.Max(MaxClickEffect, 0));
        if (TrailerEffect is not null && TrailerEffect)
        {
            TrailerEffectObj = Copy(TrailerEffect);
            TrailerEffectObj.SetActive(false);
        }
    }

    protected override void Update()
    {
        var now = Time.unscaledTime;
        var touching = Input.touchCount > 0;
        var havePoint = false;
        var point = Vector3.zero;
        if (touching != isTouching)
        {
            isTouching = touching;
            if (touching)
            {
                point = TouchPoint();
                havePoint = true;
                TouchDown(point, now);
            }
            else
            {
                TouchUp();
            }
        }

        var trailer = TrailerEffectObj;
        var hasTrailer = trailer is not null && trailer;
        // With a delay of 0.15, a press at 10.00 sets 10.15 and the trail appears in the first
        // frame after that. A release at 10.10 resets the timer to -1, so a short tap shows no
        // trail.
        if (TrailerStartTime > 0f && TrailerStartTime < now && hasTrailer)
        {
            if (!trailer!.activeSelf)
                trailer.SetActive(true);
            TrailerStartTime = -1f;
        }
        // On the frame of the press the point is already converted, so it is reused instead of
        // being worked out twice.
        if (isTouching && hasTrailer && trailer!.activeSelf)
            trailer.transform.position = havePoint ? point : TouchPoint();

        foreach (var entry in lruCache)
        {
            if (entry.stopTime > 0f && entry.stopTime < now)
            {
                if (entry.go && entry.go.activeSelf)
                    entry.go.SetActive(false);
                // Marks the timer idle so later frames skip this entry until TakeClickEffect gives
                // it a new stop time. Only the entry changes, not the queue, so the enumeration
                // stays valid.
                entry.stopTime = -1f;
            }
        }
    }

    private static Vector3 TouchPoint()
    {
        var screen = Input.touchCount > 0 ? (Vector3)Input.GetTouch(0).position : Input.mousePosition;
        screen.z = 0f;
        return UIModule.Dynamic2DCamera.ScreenToWorldPoint(screen);
    }

    private void TouchDown(Vector3 point, float now)
    {
        if (TakeClickEffect(now) is { } effect)
            effect.transform.position = point;
        if (TrailerEffectObj is not null && TrailerEffectObj)
            TrailerStartTime = now + TrailerEffectDelay;
    }

    /// <summary>
    /// Returns null when there is no template. With a limit of 2, the first two presses create
    /// copies and the third takes back the first one, even if it is still showing.
    /// </summary>
    private SceneObject? TakeClickEffect(float now)
    {
        if (ClickEffect is null || !ClickEffect)
            return null;
        GameObjStartTime entry;
        if (lruCache.Count < MaxClickEffect)
        {
            entry = new GameObjStartTime(Copy(ClickEffect), now + ClickEffectDuration);
        }
        else
        {
            entry = lruCache.Dequeue();
            entry.stopTime = now + ClickEffectDuration;
            // Switched off first so that the effect starts again.
            if (entry.go.activeSelf)
                entry.go.SetActive(false);
        }
        // Going to the back keeps the queue ordered by last use, which is what makes Dequeue
        // return the oldest.
        lruCache.Enqueue(entry);
        entry.go.transform.localScale = Vector3.one;
        entry.go.SetActive(true);
        return entry.go;
    }

    private void TouchUp()
    {
        if (TrailerEffectObj is not null && TrailerEffectObj)
        {
            if (TrailerEffectObj.activeSelf)
                TrailerEffectObj.SetActive(false);
            TrailerStartTime = -1f;
        }
    }

    private SceneObject Copy(SceneObject template)
    {
        var copy = TarnEngine.Object.Instantiate(template);
        copy.transform.SetParent(transform, false);
        copy.transform.localScale = Vector3.one;
        return copy;
    }
}
