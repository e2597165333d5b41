/// <summary>A scripted fade of an effect's settings, running or finished; each effect adds its own values.</summary>
public abstract class PostEffectBlend
{
    public bool IsBlending;
    public bool AutoDisable;
    public float BlendFactor;

    public void Update(float factor)
    {
        BlendFactor = factor;
        UpdateValues(factor);
    }

    protected abstract void UpdateValues(float factor);
}
