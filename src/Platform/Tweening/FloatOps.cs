/*
 * Does unclamped float arithmetic for value tweens; Offset(5, 1, 3, 2) gives 5 + 2 * 2 = 9.
 */
using TarnEngine;

namespace Tarn.Platform.Tweening;

internal readonly struct FloatOps : ITweenValueOps<float>
{
    public static float Lerp(float from, float to, float t) => Mathf.LerpUnclamped(from, to, t);
    public static float Offset(float value, float from, float to, int times) => value + (to - from) * times;
}
