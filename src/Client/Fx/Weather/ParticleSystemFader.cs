/*
 * Awake stores the particle system's start colour and alpha, and SetFadeRatio scales that stored
 * alpha.
 */
using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework.Weather;

/// <summary>Fades the start colour's alpha of its particle system; particles already emitted keep theirs.</summary>
public class ParticleSystemFader : ScriptBehaviour
{
    public ParticleSystem? ps;
    public Color defaultColor;
    public float defaultAlpha;
    public Color startColor;

    protected override void Awake()
    {
        ps = GetComponent<ParticleSystem>();
        if (ps is null)
            return;
        defaultColor = ps.startColor;
        defaultAlpha = defaultColor.a;
        startColor = defaultColor;
    }

    public void SetFadeRatio(float ratio)
    {
        if (ps is null)
            return;
        // Scaling from defaultAlpha keeps repeated calls from compounding: alpha 0.8 at ratio 0.5
        // gives 0.4 each time, and ratio 1 restores 0.8. The ratio is not clamped.
        float alpha = defaultAlpha * ratio;
        defaultColor.a = alpha;
        startColor = new Color(defaultColor.r, defaultColor.g, defaultColor.b, alpha);
        ps.startColor = startColor;
    }
}
