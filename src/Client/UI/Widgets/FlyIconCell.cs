/*
 * Runs an icon's flight as three stages in a row: fade in, move, fade out. Init must come first
 * because it sets the rect that the other methods use; setFlyData then places the transparent icon
 * at its start, and startFly builds the tweens and links them by their completion callbacks. The
 * end callback follows the fade-out, while the reset callback runs on its own timer.
 */
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>Fades an icon in, flies it from a start anchor and position to an end anchor and position, and fades it out.</summary>
public class FlyIconCell : BaseFlyCell
{
    private RectTransform? rect;
    private Tween fadeInSeq;
    private Tween flySeq;
    private Tween positionSeq;
    private Tween fadeOutSeq;
    private ResetCallback? readyCallback;

    [SerializeField] public Image? icon { get; set; }
    [SerializeField] public Vector2 startAnchor { get; set; }
    [SerializeField] public Vector2 startPosition { get; set; }
    [SerializeField] public Vector2 endAnchor { get; set; }
    [SerializeField] public Vector2 endPosition { get; set; }
    [SerializeField] public float fadeInDuration { get; set; }
    [SerializeField] public float flyTime { get; set; }
    [SerializeField] public Ease flyCurve { get; set; } = Ease.Unset;
    [SerializeField] public float fadeOutDuration { get; set; }
    [SerializeField] public float betweenSpace { get; set; }

    public override void Init()
    {
        transform.localScale = Vector3.one;
        rect = transform as RectTransform;
    }

    public override void setFlyData(LuaTableRef data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var path = data["iconPath"] as string;
        var sprite = data["spriteName"] as string;
        data.Dispose();
        if (icon != null)
        {
            // Without both a path and a sprite name the icon keeps the sprite it had.
            if (path != null && sprite != null)
                UIModule.SetImageSprite(icon, path, sprite, false);
            // Starting transparent gives the fade-in its full range and hides the icon while it is
            // placed.
            SetAlpha(0f);
        }
        if (rect != null)
        {
            // Equal anchors pin the icon to a point, so moving them shifts it without stretching
            // it.
            rect.anchorMin = rect.anchorMax = startAnchor;
            rect.anchoredPosition = startPosition;
        }
    }

    public override void startFly(ResetCallback resetCallback, FlyIconCallback endCallback)
    {
        var r = rect;
        fadeInSeq = Tweens.To(() => icon != null ? icon.color.a : 0f, SetAlpha, 1f, fadeInDuration);
        flySeq = r == null ? default : Tweens.To(() => r.anchorMax, a =>
        {
            r.anchorMax = a;
            r.anchorMin = a;
        }, endAnchor, flyTime).SetEase(flyCurve);
        // Anchor and offset move together with the same time and curve, so both arrive at once.
        positionSeq = r == null ? default : Tweens.To(() => r.anchoredPosition, p => r.anchoredPosition = p, endPosition, flyTime).SetEase(flyCurve);
        fadeOutSeq = Tweens.To(() => icon != null ? icon.color.a : 0f, SetAlpha, 0f, fadeOutDuration);
        // The later stages are held until the one before completes; otherwise they would run
        // during the fade-in.
        flySeq.Pause();
        positionSeq.Pause();
        fadeOutSeq.Pause();
        fadeInSeq.OnComplete(() =>
        {
            flySeq.Play();
            positionSeq.Play();
        });
        // Only the anchor tween starts the fade-out. With 0.2, 1 and 0.3 seconds for the stages,
        // the end callback comes after about 1.5 seconds.
        flySeq.OnComplete(fadeOutSeq.Play);
        fadeOutSeq.OnComplete(() => endCallback(this));
        readyCallback = resetCallback;
        // This delay counts from the start of the fade-in, so a short betweenSpace announces
        // readiness while the icon is still flying.
        Tweens.DelayedCall(betweenSpace, () => readyCallback?.Invoke()).SetTarget(this);
    }

    private void SetAlpha(float a)
    {
        if (icon == null)
            return;
        var c = icon.color;
        c.a = a;
        icon.color = c;
    }
}
