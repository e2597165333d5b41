using Tarn.Platform.Tweening;
using TarnEngine;

namespace VeskFramework.Weather;

/// <summary>
/// Fades the scene brightness through the camera's colour tint at a fixed speed; the tint is switched off
/// whenever the brightness is back at 1, so full-brightness weathers cost no post-processing.
/// </summary>
public sealed class BrightnessManager
{
    /// <summary>The colour tint of the main camera's post-processing; none without a main camera.</summary>
    private static Func<bool, IWeatherTint?> TintLookup => WeatherSystem.Seams.TintLookup;

    public float fadeSpeed = 0.2f;
    public float currBrightness = 1f;
    public float targetBrightness = 1f;
    public Color targetColor = Color.white;

    private Tween fade;

    private static IWeatherTint? getTintColorComp() => TintLookup(false);

    private static void setTintEnabled(bool isEnabled)
    {
        var tint = TintLookup(true);
        if (tint is not null)
            tint.enabled = isEnabled;
    }

    private void setTintColor(float brightness, IWeatherTint? effect)
    {
        if (effect is null)
            return;
        targetColor = new Color(brightness, brightness, brightness, 1f);
        effect.tintColor = targetColor;
    }

    public void SetBrightness(float b)
    {
        targetBrightness = b;
        fade.Kill();
        float diff = Math.Abs(currBrightness - b);
        if (diff <= 0.02f)
        {
            OnFadeComplete();
            return;
        }
        var effect = getTintColorComp();
        setTintEnabled(true);
        if (effect is null)
            return;
        effect.enabled = true;
        fade = Tweens.To(() => currBrightness, v =>
        {
            currBrightness = v;
            setTintColor(v, effect);
        }, b, diff / fadeSpeed).OnComplete(OnFadeComplete);
    }

    private void OnFadeComplete()
    {
        if (Mathf.Approximately(targetBrightness, 1f))
            setTintEnabled(false);
    }

    public void Stop()
    {
        fade.Kill();
        currBrightness = 1f;
        setTintEnabled(false);
    }
}
