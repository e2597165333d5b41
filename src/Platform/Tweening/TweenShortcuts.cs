/*
 * Builds each tween from a getter and a setter that close over the animated object, passes them to
 * Tweens.To, and sets that object as the target. The target lets Tweens.Kill and IsTweening find
 * the tween by its object, and ends the tween when an engine object is destroyed. The getter is
 * read when the tween starts, after any delay, so the start value is the one current at that
 * moment.
 */
using TarnEngine;

namespace Tarn.Platform.Tweening;

/// <summary>Ready-made tweens of transforms and faders; the animated object is the tween's target.</summary>
public static class TweenShortcuts
{
    public static Tween TweenMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, endValue, duration).SetTarget(t);

    public static Tween TweenLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// The setter reads the whole position again and replaces one axis, so an X and a Y tween can
    /// run on the same transform together.
    /// </summary>
    public static Tween TweenLocalMoveX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localPosition.x, v => { Vector3 p = t.localPosition; p.x = v; t.localPosition = p; }, endValue, duration).SetTarget(t);

    public static Tween TweenLocalMoveY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localPosition.y, v => { Vector3 p = t.localPosition; p.y = v; t.localPosition = p; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// Fast interpolates quaternions, so 0 to 270 degrees turns 90 the other way; Euler
    /// interpolates the three angles as numbers, so 0 to 720 makes two full turns.
    /// </summary>
    public static Tween TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? Tweens.To(() => t.rotation, v => t.rotation = v, Quaternion.Euler(endEuler), duration).SetTarget(t)
            : Tweens.To(() => t.eulerAngles, v => t.eulerAngles = v, endEuler, duration).SetTarget(t);

    public static Tween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? Tweens.To(() => t.localRotation, v => t.localRotation = v, Quaternion.Euler(endEuler), duration).SetTarget(t)
            : Tweens.To(() => t.localEulerAngles, v => t.localEulerAngles = v, endEuler, duration).SetTarget(t);

    public static Tween TweenLocalRotate(this Transform t, Quaternion endValue, float duration) =>
        Tweens.To(() => t.localRotation, v => t.localRotation = v, endValue, duration).SetTarget(t);

    public static Tween TweenScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Each axis runs from its own current scale to the shared end value, so an uneven scale evens
    /// out gradually.
    /// </summary>
    public static Tween TweenScale(this Transform t, float endValue, float duration) =>
        t.TweenScale(new Vector3(endValue, endValue, endValue), duration);

    public static Tween TweenAnchorPos(this RectTransform t, Vector2 endValue, float duration) =>
        Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, endValue, duration).SetTarget(t);

    public static Tween TweenAnchorPos3D(this RectTransform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.anchoredPosition3D, v => t.anchoredPosition3D = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// A target that is not an engine object always counts as alive, so its fade runs until it
    /// completes or is killed.
    /// </summary>
    public static Tween TweenFade(this IAlphaTarget target, float endValue, float duration) =>
        Tweens.To(() => target.alpha, v => target.alpha = v, endValue, duration).SetTarget(target);
}
