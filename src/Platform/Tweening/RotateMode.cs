namespace Tarn.Platform.Tweening;

public enum RotateMode
{
    /// <summary>The shortest way to the end orientation (never more than 180 degrees).</summary>
    Fast = 0,
    /// <summary>Through the Euler angles as given, so turns beyond 360 degrees are kept.</summary>
    Euler = 1,
}
