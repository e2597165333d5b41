using TarnEngine;

namespace Quarnel.UI;

/// <summary>A string a template may carry for its scripts; the registry does not read it.</summary>
public class UIWindowAsset : ScriptBehaviour
{
    [SerializeField]
    public string? StringArgument { get; set; }
}
