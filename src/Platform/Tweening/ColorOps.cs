using TarnEngine;

namespace Tarn.Platform.Tweening;

internal readonly struct ColorOps : ITweenValueOps<Color>
{
    public static Color Lerp(Color from, Color to, float t) => new(
        from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t,
        from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);

    public static Color Offset(Color value, Color from, Color to, int times) => new(
        value.r + (to.r - from.r) * times, value.g + (to.g - from.g) * times,
        value.b + (to.b - from.b) * times, value.a + (to.a - from.a) * times);
}
