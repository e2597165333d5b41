namespace TarnEngine;

/// <summary>The mouse cursor. Locking goes to the running host at once.</summary>
public static class Cursor
{
    private static CursorLockMode lockMode;

    public static CursorLockMode lockState
    {
        get => lockMode;
        set
        {
            lockMode = value;
            Engine.Current?.Host.Input.SetCursorLocked(value == CursorLockMode.Locked);
        }
    }

    internal static void Reset() => lockMode = CursorLockMode.None;
}
