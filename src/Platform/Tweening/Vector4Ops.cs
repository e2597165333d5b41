/*
 * Interpolates four-component vectors without clamping, so a factor outside 0 to 1 overshoots, and
 * shifts them by whole spans.
 */
using TarnEngine;

namespace Tarn.Platform.Tweening;

internal readonly struct Vector4Ops : ITweenValueOps<Vector4>
{
    public static Vector4 Lerp(Vector4 from, Vector4 to, float t) => Vector4.LerpUnclamped(from, to, t);

    public static Vector4 Offset(Vector4 value, Vector4 from, Vector4 to, int times) => value + (to - from) * times;
}
