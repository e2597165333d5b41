using Tarn.Platform.Tweening;
using TarnEngine;

namespace VeskFramework;

/// <summary>Five ready-made tweens of the component's own object, for scripts to animate with one call.</summary>
public sealed class TweenInf : ScriptBehaviour
{
    private static readonly Ease[] ScaleEases = [Ease.Linear, Ease.OutCirc, Ease.InOutBounce];

    private Sequence seq;
    private Tween flySeq;

    /// <summary>Turns the world rotation to (0, 0, degrees) the shortest way, out-cubic.</summary>
    public void Rotate(float degrees, float duration) =>
        transform.TweenRotate(new Vector3(0f, 0f, degrees), duration, RotateMode.Fast).SetEase(Ease.OutCubic);

    public void MoveToX(float x, float duration) => transform.TweenLocalMoveX(x, duration).SetEase(Ease.OutCubic);

    /// <summary>
    /// Moves along local x; shows the object first, or hides it after the move. Ignored while the
    /// previous such move plays; otherwise a fresh sequence, so a finished one never swallows the move.
    /// </summary>
    public void MoveToXSetActive(float x, float duration, bool activeWhenEnd)
    {
        if (seq.IsPlaying()) return;
        seq = Tweens.Sequence().SetTarget(transform);
        if (activeWhenEnd) sceneObject.SetActive(true);
        seq.Append(transform.TweenLocalMoveX(x, duration).SetEase(Ease.OutCubic));
        if (!activeWhenEnd)
        {
            SceneObject go = sceneObject;
            seq.AppendCallback(() => go.SetActive(false));
        }
    }

    /// <summary>Scales uniformly; mode 0 linear, 1 out-circular, 2 in-out-bounce. Another mode is an index error, the tween then keeps the default ease.</summary>
    public void Scale(float factor, float duration, int mode)
    {
        Tween tween = transform.TweenScale(factor, duration);
        tween.SetEase(ScaleEases[mode]);
    }

    /// <summary>Moves the anchored position's x; a previous move still playing is stopped where it is.</summary>
    public void UIMoveToX(float targetX, float duration)
    {
        var rect = (RectTransform)transform;
        Vector3 current = rect.anchoredPosition3D;
        if (flySeq.IsPlaying()) flySeq.Kill();
        flySeq = rect.TweenAnchorPos3D(new Vector3(targetX, current.y, current.z), duration);
        flySeq.Restart();
    }
}
