/// <summary>One effect's switch, its actor exclusion and its own rule for being active.</summary>
public abstract class PostEffectModel
{
    private bool m_Enabled;

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            m_Enabled = value;
            if (value)
                OnValidate();
        }
    }

    /// <summary>The effect is applied to the scene without player characters and effects.</summary>
    public bool excludeActors { get; set; }

    public virtual bool active => m_Enabled && activeIfEnabled;

    /// <summary>The model's own activity rule, whatever its enabled flag.</summary>
    public virtual bool activeIfEnabled => true;

    public virtual bool canExcludeActors => false;

    /// <summary>Puts the default settings back.</summary>
    public abstract void Reset();

    public virtual void OnValidate()
    {
    }
}
