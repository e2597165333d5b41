using TarnEngine;

/// <summary>Polls once a frame while its post-effect behaviour is off, and switches it back on once an effect is active.</summary>
public sealed class PostEffectChecker : ScriptBehaviour
{
    public PostEffectBehaviour? pp;

    protected override void OnEnable() => pp = GetComponent<PostEffectBehaviour>();

    protected override void Update()
    {
        if (pp == null || pp.enabled || pp.CheckIfPostEffectActive())
        {
            if (pp != null && !pp.enabled)
                pp.enabled = true;
            enabled = false;
        }
    }
}
