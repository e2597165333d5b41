using TarnEngine;

namespace Tarn.Platform.Tweening;

internal readonly struct Vector3Ops : ITweenValueOps<Vector3>
{
    public static Vector3 Lerp(Vector3 from, Vector3 to, float t) =>
        new(from.x + (to.x - from.x) * t, from.y + (to.y - from.y) * t, from.z + (to.z - from.z) * t);

    public static Vector3 Offset(Vector3 value, Vector3 from, Vector3 to, int times) =>
        new(value.x + (to.x - from.x) * times, value.y + (to.y - from.y) * times, value.z + (to.z - from.z) * times);
}
