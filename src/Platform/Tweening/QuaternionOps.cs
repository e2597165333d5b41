using TarnEngine;

namespace Tarn.Platform.Tweening;

/// <summary>Rotations take the shortest way between their start and end orientation.</summary>
internal readonly struct QuaternionOps : ITweenValueOps<Quaternion>
{
    public static Quaternion Lerp(Quaternion from, Quaternion to, float t) => Quaternion.SlerpUnclamped(from, to, t);

    public static Quaternion Offset(Quaternion value, Quaternion from, Quaternion to, int times)
    {
        Quaternion step = to * Quaternion.Inverse(from);
        for (int i = 0; i < times; i++) value = step * value;
        return value;
    }
}
