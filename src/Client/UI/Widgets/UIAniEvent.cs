using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>The clip player's event: its argument is the clip's name.</summary>
public class UIAniEvent : UIEvent<string>;
