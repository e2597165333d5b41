using TarnEngine;

namespace Tarn.Platform.Tweening;

internal readonly struct Vector2Ops : ITweenValueOps<Vector2>
{
    public static Vector2 Lerp(Vector2 from, Vector2 to, float t) =>
        new(from.x + (to.x - from.x) * t, from.y + (to.y - from.y) * t);

    public static Vector2 Offset(Vector2 value, Vector2 from, Vector2 to, int times) =>
        new(value.x + (to.x - from.x) * times, value.y + (to.y - from.y) * times);
}
