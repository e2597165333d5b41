namespace KrelSDK;

/// <summary>The handler of one event type on one control path. True means handled.</summary>
public delegate bool DelegateEventHandlerLite(object? evtData);
