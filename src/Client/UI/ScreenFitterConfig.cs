using TarnEngine;

namespace Quarnel.UI;

/// <summary>Template flags for screen fitting: keep this object's anchors, or hide the window while it is fitted.</summary>
public class ScreenFitterConfig : ScriptBehaviour
{
    [SerializeField]
    public bool AdjustImmutable { get; set; }

    [SerializeField]
    public bool HideMode { get; set; }
}
