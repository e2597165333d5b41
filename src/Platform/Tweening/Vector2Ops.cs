/*
 * Interpolates two-component vectors without clamping, so a factor outside 0 to 1 overshoots, and
 * shifts them by whole spans.
 */
using TarnEngine;

namespace Tarn.Platform.Tweening;

internal readonly struct Vector2Ops : ITweenValueOps<Vector2>
{
    public static Vector2 Lerp(Vector2 from, Vector2 to, float t) => Vector2.LerpUnclamped(from, to, t);

    public static Vector2 Offset(Vector2 value, Vector2 from, Vector2 to, int times) => value + (to - from) * times;
}
