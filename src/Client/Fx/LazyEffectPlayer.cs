using TarnEngine;

namespace VeskFramework.EffectSystem;

/// <summary>
/// Plays a UI effect by template path. No effect templates are shipped yet, so a play finds nothing to
/// load and shows nothing, as for a path that does not load.
/// </summary>
public class LazyEffectPlayer : ScriptBehaviour
{
    /// <summary>Play <see cref="EffectPath"/> when enabled.</summary>
    public bool PlayOnEnable = true;

    public string EffectPath = string.Empty;

    /// <summary>The base sorting order given to the effect it plays.</summary>
    public int EffectBaseOrder;

    protected override void OnEnable()
    {
        if (PlayOnEnable)
            PlayEffect();
    }

    // Stand-in: the pooled effects and their effect controller.
    public void PlayEffect()
    {
    }

    public void PlayNamedEffect(string path)
    {
        EffectPath = path ?? string.Empty;
        PlayEffect();
    }

    // Stand-in: the pooled effects and their effect controller.
    public void StopEffect()
    {
    }
}
