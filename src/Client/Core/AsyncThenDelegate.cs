namespace Quarnel;

/// <summary>A chain step given its continuation and a second action that does nothing (never calling next stops the chain).</summary>
public delegate void AsyncThenDelegate(Action next, Action kill);
