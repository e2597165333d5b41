namespace TarnEngine.UI;

/// <summary>The base of UI components.</summary>
public abstract class UIBehaviour : ScriptBehaviour
{
    public virtual bool IsActive() => isActiveAndEnabled;

    public bool IsDestroyed() => this == null;

    public RectTransform? rectTransform => transform as RectTransform;
}
