using TarnEngine;

namespace Quarnel.UI;

/// <summary>Per-window (or per-button) settings from the template: sounds and the splash duration.</summary>
public class UIConfigSet : ScriptBehaviour
{
    [SerializeField]
    public UITYPE UIType { get; set; } = UITYPE.Window;

    [SerializeField]
    public SOURCEMODE SourceMode { get; set; }

    [SerializeField]
    public int Properity { get; set; } = -1;

    /// <summary>Seconds the splash window stays.</summary>
    [SerializeField]
    public float duration { get; set; } = 1f;

    [SerializeField]
    public string? ClickSoundPath { get; set; }

    [SerializeField]
    public string? OpenSoundPath { get; set; }

    [SerializeField]
    public string? CloseSoundPath { get; set; }
}
