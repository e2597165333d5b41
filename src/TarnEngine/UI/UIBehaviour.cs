namespace TarnEngine.UI;

/// <summary>The base of UI components.</summary>
public abstract class UIBehaviour : ScriptBehaviour
{
    public virtual bool IsActive() => isActiveAndEnabled;

    public bool IsDestroyed() => this == null;

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>Stores a property's new value; false when it equals the old one, so setters mark dirty only on a change.</summary>
    protected static bool SetField<T>(ref T field, T value)
        where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return false;
        field = value;
        return true;
    }
}
