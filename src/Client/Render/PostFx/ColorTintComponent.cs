/*
 * Hands the model's tint to the uber material and lets a script fade it. A fade starts with
 * CreateBlendParams, whose record is given its end colour and passed to StartBlending; its owner
 * then calls Update with a factor, and Prepare copies the current colour into the model once per
 * use. The weather code reaches the same model through IWeatherTint, so a running fade overwrites
 * a colour set there.
 */
using TarnEngine;
using VeskFramework.Weather;

/// <summary>Multiplies the image by the model's tint; fades through a blend record.</summary>
public sealed class ColorTintComponent : PostEffectComponentRenderTexture<ColorTintModel>, IWeatherTint
{
    private static readonly int _TintColor = Shader.PropertyToID("_TintColor");

    public sealed class BlendParams
    {
        public bool IsBlending;
        public bool AutoDisable;
        public float BlendFactor;
        public BlendColor TintColor = new(Color.white);

        public void Update(float factor)
        {
            BlendFactor = factor;
            TintColor.Update(factor);
        }
    }

    public BlendParams? blendParams;

    bool IWeatherTint.enabled
    {
        get => model is { enabled: true };
        // Without a model the value is dropped.
        set
        {
            if (model is not null)
                model.enabled = value;
        }
    }

    Color IWeatherTint.tintColor
    {
        get => model?.settings.tintColor ?? Color.white;
        set
        {
            if (model is not null)
                model.settings.tintColor = value;
        }
    }

    /// <summary>Starts from the current tint while the model is on, from white (no tint) otherwise.</summary>
    public BlendParams CreateBlendParams()
    {
        var p = new BlendParams();
        if (model is { enabled: true } m)
            p.TintColor.Set(m.settings.tintColor);
        return p;
    }

    public void StartBlending(BlendParams p)
    {
        p.IsBlending = true;
        blendParams = p;
    }

    public void StopBlending() => blendParams = null;

    public override void Prepare(Material uberMaterial)
    {
        var settings = model!.settings;
        if (blendParams is { } p)
        {
            settings.tintColor = p.TintColor.cur;
            // The owner ends a fade by clearing IsBlending. The last colour has been copied above
            // by then and is still drawn in this pass, even when AutoDisable turns the model off.
            if (!p.IsBlending)
            {
                if (p.AutoDisable)
                    model.enabled = false;
                blendParams = null;
            }
        }
        uberMaterial.SetVector(_TintColor, settings.tintColor);
        uberMaterial.EnableKeyword("COLOR_TINT");
    }
}
