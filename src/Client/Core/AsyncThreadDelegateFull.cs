namespace Quarnel;

/// <summary>A job run on a worker thread with one argument; it calls <paramref name="next"/> when done.</summary>
public delegate void AsyncThreadDelegateFull(object? param, Action next);
