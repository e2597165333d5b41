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

    /// <summary>How many plays were asked for; an effect that loads nothing leaves no other trace.</summary>
    public int PlayCount { get; private set; }

    protected override void OnEnable()
    {
        if (PlayOnEnable)
            PlayEffect();
    }

    public void PlayEffect()
    {
        if (string.IsNullOrEmpty(EffectPath))
            return;
        PlayCount++;
    }

    public void PlayNamedEffect(string path)
    {
        EffectPath = path ?? string.Empty;
        PlayEffect();
    }

    public void StopEffect()
    {
    }
}
