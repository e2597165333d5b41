using TarnEngine;

/// <summary>An effect component bound, frame by frame, to its model of the current profile.</summary>
public abstract class PostEffectComponentRenderTexture<T> : PostEffectComponentBase where T : PostEffectModel
{
    public T? model;

    public override bool active => model is { active: true };

    public override bool activeIfEnabled => model is { activeIfEnabled: true };

    public override PostEffectModel? GetModel() => model;

    public virtual void Init(PostEffectContext pcontext, T pmodel)
    {
        context = pcontext;
        model = pmodel;
    }

    /// <summary>Sets this effect's keyword and inputs on the uber material.</summary>
    public virtual void Prepare(Material uberMaterial)
    {
    }
}
