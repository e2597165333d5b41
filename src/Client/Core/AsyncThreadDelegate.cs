namespace Quarnel;

/// <summary>A job run on a worker thread; it calls <paramref name="next"/> when done.</summary>
public delegate void AsyncThreadDelegate(Action next);
