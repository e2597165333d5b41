namespace Quarnel;

/// <summary>A chain step that calls <paramref name="next"/> once to let the following step start.</summary>
public delegate void AsyncThenDelegateEasy(Action next);
