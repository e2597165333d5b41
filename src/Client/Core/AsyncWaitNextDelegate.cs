namespace Quarnel;

/// <summary>The internal form of every step of a <see cref="KAsync"/> chain.</summary>
public delegate void AsyncWaitNextDelegate(Action next);
