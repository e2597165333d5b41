/*
 * Holds the context an effect shares and declares the hooks it answers; by default it asks for no
 * depth texture and ignores enabling and disabling.
 */
using TarnEngine.Rendering;

/// <summary>What every effect component of the post-effect behaviour answers.</summary>
public abstract class PostEffectComponentBase
{
    public PostEffectContext? context;

    public virtual DepthTextureMode GetCameraFlags() => DepthTextureMode.None;

    public abstract bool active { get; }

    public abstract bool activeIfEnabled { get; }

    public virtual void OnEnable()
    {
    }

    public virtual void OnDisable()
    {
    }

    public abstract PostEffectModel? GetModel();
}
