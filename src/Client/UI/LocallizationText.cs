using TarnEngine;
using TarnEngine.UI;

namespace VeskFramework;

/// <summary>Replaces its label's text by the entry of its id while the language preference selects traditional Chinese.</summary>
public class LocallizationText : LocallizationComponent
{
    [SerializeField]
    public int textId;

    [SerializeField]
    public Text? textComponent;

    public override void CheckLocallization()
    {
        if (textComponent == null) return;
        var text = LocallizationManager.Instance?.GetLocallizationValueById(textId);
        if (text != null) textComponent.text = text;
    }
}
