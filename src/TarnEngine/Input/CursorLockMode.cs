namespace TarnEngine;

public enum CursorLockMode
{
    None = 0,
    /// <summary>Hidden and held in the window; the mouse still reports its movement.</summary>
    Locked = 1,
    Confined = 2,
}
