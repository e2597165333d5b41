namespace TarnEngine;

/// <summary>The mouse cursor of the current engine. Locking goes to its host at once.</summary>
public static class Cursor
{
    public static CursorLockMode lockState
    {
        get => EngineWorld.Current.input.cursorLock;
        set
        {
            EngineWorld.Current.input.cursorLock = value;
            Engine.Current?.Host.Input.SetCursorLocked(value == CursorLockMode.Locked);
        }
    }
}
