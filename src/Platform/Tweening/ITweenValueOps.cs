namespace Tarn.Platform.Tweening;

/// <summary>The arithmetic a value tween needs of its value type.</summary>
internal interface ITweenValueOps<T>
{
    /// <summary>Unclamped interpolation, so overshooting eases overshoot.</summary>
    static abstract T Lerp(T from, T to, float t);

    /// <summary><paramref name="value"/> moved by <paramref name="times"/> times the change from <paramref name="from"/> to <paramref name="to"/>.</summary>
    static abstract T Offset(T value, T from, T to, int times);
}
