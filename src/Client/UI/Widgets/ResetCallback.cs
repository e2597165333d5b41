namespace Quarnel.UI;

/// <summary>Tells a fly pool that its next flight may start.</summary>
public delegate void ResetCallback();
