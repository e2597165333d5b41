/*
 * Blends colours unclamped, so eased progress outside 0..1 overshoots, and shifts them by whole
 * from-to spans.
 */
using TarnEngine;

namespace Tarn.Platform.Tweening;

internal readonly struct ColorOps : ITweenValueOps<Color>
{
    public static Color Lerp(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);

    public static Color Offset(Color value, Color from, Color to, int times) => value + (to - from) * times;
}
