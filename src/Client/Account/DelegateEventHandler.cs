namespace KrelSDK;

/// <summary>A node's general handler; it sees every event of the node. True means handled.</summary>
public delegate bool DelegateEventHandler(EventType eventType, string name, object? evtData);
