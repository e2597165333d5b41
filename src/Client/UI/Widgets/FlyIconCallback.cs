namespace Quarnel.UI;

/// <summary>Tells a fly pool that a cell's flight has ended.</summary>
public delegate void FlyIconCallback(BaseFlyCell cell);
