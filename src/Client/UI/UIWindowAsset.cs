using TarnEngine;

namespace Quarnel.UI;

/// <summary>A string a template may carry for its scripts; the registry does not read it.</summary>
// Stand-in: nothing fills it; templates carry the string, the registry never reads it.
public class UIWindowAsset : ScriptBehaviour
{
    [SerializeField]
    public string? StringArgument { get; set; }
}
