/*
 * Interpolates three-component vectors without clamping, so a factor outside 0 to 1 overshoots,
 * and shifts them by whole spans.
 */
using TarnEngine;

namespace Tarn.Platform.Tweening;

internal readonly struct Vector3Ops : ITweenValueOps<Vector3>
{
    public static Vector3 Lerp(Vector3 from, Vector3 to, float t) => Vector3.LerpUnclamped(from, to, t);

    public static Vector3 Offset(Vector3 value, Vector3 from, Vector3 to, int times) => value + (to - from) * times;
}
