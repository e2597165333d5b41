using TarnEngine;

namespace Tarn.Platform.Tweening;

internal readonly struct Vector4Ops : ITweenValueOps<Vector4>
{
    public static Vector4 Lerp(Vector4 from, Vector4 to, float t) => new(
        from.x + (to.x - from.x) * t, from.y + (to.y - from.y) * t,
        from.z + (to.z - from.z) * t, from.w + (to.w - from.w) * t);

    public static Vector4 Offset(Vector4 value, Vector4 from, Vector4 to, int times) => new(
        value.x + (to.x - from.x) * times, value.y + (to.y - from.y) * times,
        value.z + (to.z - from.z) * times, value.w + (to.w - from.w) * times);
}
