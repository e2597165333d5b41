namespace Tarn.Platform.Tweening;

/// <summary>A custom ease: maps the normalised time 0..1 to the interpolation factor.</summary>
public delegate float EaseFunction(float t);
