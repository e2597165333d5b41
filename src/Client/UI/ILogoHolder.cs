using TarnEngine;

namespace Quarnel.UI;

/// <summary>What a HUD label needs of the object it follows: the point over its head and a slot for the label's uid.</summary>
public interface ILogoHolder
{
    /// <summary>The transform the label follows; none means the holder's own transform.</summary>
    Transform? topRoot { get; }

    /// <summary>The uid of the holder's HUD label, -1 when none.</summary>
    int LogoID { get; set; }
}
