namespace Quarnel.Entity;

/// <summary>The entity events scripts register callbacks for, by number.</summary>
public enum ENTITY_DELEGATE_EVENT
{
    /// <summary>Defined for the scripts; the client never raises it.</summary>
    OnLoadEnd = 0,
    OnObjectSelected = 1,
    /// <summary>Defined for the scripts; the client never raises it.</summary>
    OnPartLoaded = 2,
    OnEnterTrigger = 3,
    OnExitTrigger = 4,
    OnObjectLongTap = 5,
    OnDisable = 6,
}
